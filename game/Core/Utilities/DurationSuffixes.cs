namespace Bastionfray.Game.Core.Utilities;

/// <summary>The unit words of duration texts ("1d 4h "). The localisation sets the source once its
/// terms are loaded; until then the English abbreviations are used.</summary>
public sealed record DurationSuffixes(string Months, string Weeks, string Days, string Hours, string Minutes, string Seconds)
{
    public static readonly DurationSuffixes English = new("mo", "w", "d", "h", "m", "s");
}
