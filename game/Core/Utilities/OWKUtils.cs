namespace Bastionfray.Game.Core.Utilities;

/// <summary>Helpers the whole game calls: random draws, big-number texts, durations, nonces and small
/// geometry.</summary>
public static partial class OWKUtils
{
    public const int SECSPERMIN = 60;
    public const int SECSPERHOUR = 3600;
    public const int SECSPERDAY = 86400;
    public const int SECSPERWEEK = 604800;
    /// <summary>A month is 30 days.</summary>
    public const int SECSPERMONTH = 2592000;

    /// <summary>The largest unit a duration text may use.</summary>
    public enum MaxTimeTag
    {
        Months = 0,
        Weeks = 1,
        Days = 2,
    }
}
