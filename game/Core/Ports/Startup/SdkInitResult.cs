namespace Bastionfray.Game.Core.Ports.Startup;

// What the start-up needs of the maker's SDK, the analytics manager and the backend. Each is
// filled in when its subsystem exists; until then the start-up takes its offline road.

/// <summary>The end of the maker's SDK initialisation.</summary>
public sealed record SdkInitResult(bool AnalyticsConsentGranted);
