/*
 * Turns a match booking's side effects into plain text lines in a single list, so that a test can
 * compare their content and their order in one assertion. The constructor puts the journal into
 * the fixture's services under three interfaces and subscribes it to the resource event and to the
 * file write notice; from then on calls and events append to the list as they arrive. Create it
 * after the player is set up, so that the setup leaves no lines, and dispose it to drop both
 * subscriptions.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Tests.Meta.Progression;

namespace Bastionfray.Game.Tests.Screens.Rewards;

/// <summary>
/// Writes down, in the order they happen, what booking a match does outside the progress it changes:
/// the match's analytics, the resource transactions, the resource announcement (with what the menu's
/// flight reads then), the season pass tokens and the save writes.
/// </summary>
internal sealed class MatchBookingJournal : IDisposable, IMatchAnalytics, IProgressionAnalytics, ISeasonPassTokens
{
    readonly ModeManager _mode;
    /// <summary>
    /// Kept in a field so that Dispose hands StopListening the same delegate that was registered.
    /// </summary>
    readonly Action _announced;

    public List<string> Entries { get; } = [];

    public MatchBookingJournal(ProgressionFixture f, ModeManager mode)
    {
        _mode = mode;
        f.Services.Set<IMatchAnalytics>(this);
        f.Services.Set<IProgressionAnalytics>(this);
        f.Services.Set<ISeasonPassTokens>(this);
        // The lambda reads the mode when the event fires, so the line holds the figures as they
        // stand at that moment, not at construction.
        _announced = () => Entries.Add("resources announced, the flight from " + Resources(_mode.PreGainRessources) + " by " + Resources(_mode.GainedRessources));
        OWKEventManager.StartListening(EventName.UpdateRessources, _announced);
        FileBasedPrefs.Written += OnWritten;
    }

    /// <summary>
    /// Gold comes first, then material: 7 and 0 read "7/0". A null reads "nothing".
    /// </summary>
    static string Resources(RessourceInfo? r) => r is null ? "nothing" : string.Create(CultureInfo.InvariantCulture, $"{r.GoldValue}/{r.MaterialValue}");

    void OnWritten(string path)
    {
        // Writes of files other than the save leave no line.
        if (Path.GetFileName(path) == FileBasedPrefs.SaveFileName) Entries.Add("save written");
    }

    public void Dispose()
    {
        FileBasedPrefs.Written -= OnWritten;
        OWKEventManager.StopListening(EventName.UpdateRessources, _announced);
    }

    void IMatchAnalytics.SendMatchFinish(LevelTracking tracking, MatchAnalyticsData match, bool hasWon, bool recovered) =>
        Entries.Add($"match finish sent, won {hasWon}");

    Action IMatchAnalytics.HoldMatchFinish(LevelTracking tracking, MatchAnalyticsData match, bool hasWon)
    {
        Entries.Add($"match finish held, won {hasWon}");
        // The "sent" line appears only if the caller runs the returned action, so a list with
        // "held" alone shows a match finish still waiting.
        return () => Entries.Add($"match finish sent, won {hasWon}");
    }

    void IMatchAnalytics.SaveMatchTracking(LevelTracking tracking) => Entries.Add("match tracking kept");

    public void SendItemTransaction(InventoryItemType item, int amount, bool isIn, string placement, string subplacement) =>
        Entries.Add(string.Create(CultureInfo.InvariantCulture, $"{item} {(isIn ? "+" : "-")}{amount} {placement}"));

    public BattlePassMatchAward? AwardMatchTokens(string matchId, string? expectedUserId, bool hasWon, BattlePassMatchAward? original = null, bool fromRewardedVideo = false)
    {
        // The session's own id becomes "this one", which lets expected lists be fixed text.
        Entries.Add($"pass tokens asked, won {hasWon}, match {(matchId == _mode.MatchSessionId ? "this one" : matchId)}, owner {expectedUserId}");
        // A non-null award, so the caller goes on as if three tokens had been granted.
        return new BattlePassMatchAward { UserId = "owner", ContainerId = "c", InstanceId = "i", ReceiptId = "r", Amount = 3 };
    }

    /// <summary>
    /// These members leave no line; a test comparing the list can't notice their calls.
    /// </summary>
    public void SendCardUnlock(string category, string name, string? rarity, string source) { }
    public void SendCustomEvent(string eventName, Dictionary<string, object?> data) { }
    public void TrackAdjustArenaCompletion(int completedArena) { }
    public void SendItemHeroCardTransaction(HeroType hero, int amount, bool isIn, string placement, string subplacement) { }
    public void SendItemSpellCardTransaction(SpellId spell, int amount, bool isIn, string placement, string subplacement) { }
    public string GetRewardPlacement(TriggerContext context, LootboxType chest) => "chest";
    public string GetRewardSuffix(TriggerContext context) => "";
    public void SendCastleTimer(string eventName, CastleSlotSaveData cell, int? durationSeconds, int? targetLevel, string? completionMethod, bool? rvUsed) { }

    public string? PassProgressOwnerId => "owner";
    public int Tokens => 0;
    public int AnalyticsTier => 0;
    public void SetTokenFlightOrigin(Vector2 screenPosition) { }
    /// <summary>
    /// Ends on its first step, so a coroutine waiting on it isn't held up.
    /// </summary>
    public IEnumerator PresentMatchTokens(RectTransform target) { yield break; }
    public bool HasUnshownTokens => false;
}
