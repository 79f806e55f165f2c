using Bastionfray.Engine.Storage;
using Bastionfray.Sdk.Core;

namespace Bastionfray.Sdk.Premium;

/// <summary>
/// The no-ads premium and the timed premium period, kept in the blackboard. A flag written only as
/// a stored preference by an older version (the integer 1) still counts, and moves into the blackboard.
/// Nothing is written when a flag already has the value asked for.
/// </summary>
public sealed class DevozoPremium
{
    public const string PremiumKey = "DevozoVezar.Premium";
    public const string PremiumPeriodKey = "DevozoVezar.PremiumPeriod";
    public const string SessionKey = "premium";
    const string Tag = "DevozoPremium";
    const string Enabled = "User is now PREMIUM";
    const string Disabled = "User isn't PREMIUM.";

    bool _warnedUnreadable;

    bool Read(string key)
    {
        bool stored;
        try
        {
            stored = Blackboard.Get(key, false);
        }
        catch (InvalidCastException e)
        {
            // A flag asked for every frame: an unreadable one counts as off, with one warning.
            if (!_warnedUnreadable) SdkLog.Purchases.WarnTag(Tag, e.Message + " It counts as not set.");
            _warnedUnreadable = true;
            stored = false;
        }
        if (stored) return true;
        if (!Prefs.HasKey(key) || Prefs.GetInt(key) != 1) return false;
        Blackboard.SetPersistent(key, true);
        return true;
    }

    static Sdk.KeyValue.BlackboardStore Blackboard => DevozoSdk.Current.Blackboard;

    public bool IsPremium() => Read(PremiumKey) || Read(PremiumPeriodKey);

    public void EnablePremium()
    {
        if (Read(PremiumKey)) return;
        Switch(PremiumKey, true);
    }

    /// <summary>Clears the no-ads flag; with only the premium period set there is nothing to clear and
    /// nothing is written, however often this is asked.</summary>
    public void DisablePremium()
    {
        if (!Read(PremiumKey)) return;
        Switch(PremiumKey, false);
    }

    public void SetPremiumPeriod(bool isPremiumPeriodActive)
    {
        bool premium = Read(PremiumKey), period = Read(PremiumPeriodKey);
        if (isPremiumPeriodActive ? premium || period : !premium && !period) return;
        if (!isPremiumPeriodActive && !period) return;
        Switch(PremiumPeriodKey, isPremiumPeriodActive);
    }

    void Switch(string key, bool on)
    {
        SdkLog.Purchases.InfoTag(Tag, on ? Enabled : Disabled);
        Blackboard.SetPersistent(key, on);
        Blackboard.Set(SessionKey, on);
    }
}
