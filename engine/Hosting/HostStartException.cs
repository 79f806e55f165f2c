namespace Bastionfray.Engine;

/// <summary>A run refused before it started (no display, unusable data folder, folder in use); the message is the one line to show.</summary>
public sealed class HostStartException(string message) : Exception(message);
