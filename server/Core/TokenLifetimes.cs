namespace Bastionfray.Server.Core;

/// <summary>How long the server's access and refresh tokens last.</summary>
internal sealed record TokenLifetimes(TimeSpan Access, TimeSpan Refresh);
