namespace Bastionfray.Server.Core;

/// <summary>The database could not do what was asked; nothing of the failed write was kept.</summary>
internal sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);
