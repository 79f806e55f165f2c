namespace Bastionfray.Sdk.Facade;

/// <summary>What the SDK's start-up resolved, handed to every initialisation subscriber.</summary>
public sealed record DevozoVezarInitCallbackResult(
    bool AdsConsentGranted,
    bool AnalyticsConsentGranted,
    bool IsEmbargoCountry,
    bool IsAnalyticsEnforcementEnabled,
    string CountryCode);
