namespace Bastionfray.Server.Data;

/// <summary>A write met a row that a unique key already holds (another call got there first).</summary>
internal sealed class StoreConflictException(string message, Exception inner) : Exception(message, inner);
