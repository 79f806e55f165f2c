namespace Bastionfray.Server.LiveOps;

/// <summary>The folder of the live-ops feature files; null for content/liveops beside the program or in the source tree.</summary>
internal sealed record LiveOpsSettings(string? Folder);
