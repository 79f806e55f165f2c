/*
 * Holds the persisted league state in private fields under short JSON names and exposes them
 * through properties whose setters raise OnPropertyChanged. Loading writes the fields directly, so
 * no setter runs; the deserialization callback then links the opponents in the list to this
 * section. From that point a change in an opponent reaches ChangeData here through its Section
 * reference. Setters come in two kinds: those using OnChange stay silent when the value is equal,
 * those using Always notify on every assignment.
 */
using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.League;

/// <summary>
/// The league section "RSK": the week's opponents and end, the league reward receipts, the
/// player's wins and streaks, the older battle pass and the shadow trophy fields.
/// </summary>
public class RankingSave : BaseSave, IJsonOnDeserialized
{
    public const string SAVE_KEY = "RSK";

    /// <summary>End tick of the last week whose settlement was committed.</summary>
    [JsonPropertyName("LSET"), JsonInclude] public long LastSettledLeagueEndTick { get; internal set; }
    /// <summary>League reward receipts not yet fully shown, oldest first.</summary>
    [JsonPropertyName("LREC"), JsonInclude] internal List<RewardSet>? PendingLeagueRewards { get; set; } = [];
    /// <summary>Wins counted while the league was not current; they open the next week.</summary>
    [JsonPropertyName("LPW"), JsonInclude] public int PendingLeagueWins { get; internal set; }
    /// <summary>
    /// The JSON names of these fields are the save format: renaming one makes an existing save load
    /// without that value. Code in this class that writes a field directly skips the notification
    /// its property would raise.
    /// </summary>
    [JsonInclude, JsonPropertyName("GPL")] int _generatedPlayerLevel;
    [JsonInclude, JsonPropertyName("RL")] List<RankingSaveElement>? _rankingList;
    [JsonInclude, JsonPropertyName("WST")] int _winStreak;
    [JsonInclude, JsonPropertyName("BWST")] int _winBestStreak;
    [JsonInclude, JsonPropertyName("WG")] int _wins;
    [JsonInclude, JsonPropertyName("CWG")] int _claimedWins;
    [JsonInclude, JsonPropertyName("BPF")] int _battlePassFreeClaimMask;
    [JsonInclude, JsonPropertyName("BPP")] int _battlePassPremiumClaimMask;
    [JsonInclude, JsonPropertyName("BPU")] bool _battlePassPremiumUnlocked;
    [JsonInclude, JsonPropertyName("BPW")] int _battlePassWins;
    [JsonInclude, JsonPropertyName("BPV")] int _battlePassPresentedWins;
    [JsonInclude, JsonPropertyName("BPE")] long _battlePassEndTick;
    [JsonInclude, JsonPropertyName("LRT")] long _leagueResetTick;
    [JsonInclude, JsonPropertyName("STO")] int _shadowOffset;
    [JsonInclude, JsonPropertyName("SWS")] int _shadowWinStreak;
    [JsonInclude, JsonPropertyName("SLS")] int _shadowLossStreak;
    [JsonInclude, JsonPropertyName("STD")] long _shadowResetTick;

    /// <summary>
    /// Also called by the opponents in the list, which have no dirty flag of their own to set here
    /// and pass their changes up.
    /// </summary>
    public override void ChangeData() => m_isDirty = true;

    /// <summary>
    /// The entries' Section reference is excluded from JSON, so it is null after loading. Without
    /// this step a later change to a loaded opponent would not mark the section.
    /// </summary>
    void IJsonOnDeserialized.OnDeserialized() => AdoptEntries();

    // A changed entry marks the section that holds it.
    void AdoptEntries()
    {
        // A null list counts as empty. An entry added to the list in place has no owner until this
        // runs again, and its changes mark nothing until then.
        foreach (RankingSaveElement entry in _rankingList ?? []) entry.Section = this;
    }

    void OnChange<T>(ref T field, T value, string name)
    {
        // Lists compare by reference here, so assigning the same list again after editing its
        // contents raises no notification; numbers and flags compare by value.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        OnPropertyChanged(name, 0);
    }

    /// <summary>
    /// Notifies even for an equal value: setting WinStreak from 0 to 0 still raises the event,
    /// while the same assignment to ShadowWinStreak, which uses OnChange, does not.
    /// </summary>
    void Always<T>(ref T field, T value, string name)
    {
        field = value;
        OnPropertyChanged(name, 0);
    }

    [JsonIgnore] public int GeneratedPlayerLevel { get => _generatedPlayerLevel; internal set => OnChange(ref _generatedPlayerLevel, value, nameof(GeneratedPlayerLevel)); }
    [JsonIgnore] internal List<RankingSaveElement>? RankingList
    {
        get => _rankingList;
        set
        {
            // Adoption runs even when the reference is unchanged and OnChange returned early, so
            // assigning the list back to itself still links entries that were added in place.
            OnChange(ref _rankingList, value, nameof(RankingList));
            AdoptEntries();
        }
    }
    [JsonIgnore] public int WinStreak { get => _winStreak; internal set => Always(ref _winStreak, value, nameof(WinStreak)); }
    [JsonIgnore] public int WinBestStreak { get => _winBestStreak; internal set => Always(ref _winBestStreak, value, nameof(WinBestStreak)); }
    [JsonIgnore] public int Wins { get => _wins; internal set => Always(ref _wins, value, nameof(Wins)); }
    [JsonIgnore] public int ClaimedWins { get => _claimedWins; internal set => Always(ref _claimedWins, value, nameof(ClaimedWins)); }
    [JsonIgnore] public int BattlePassFreeClaimMask { get => _battlePassFreeClaimMask; internal set => OnChange(ref _battlePassFreeClaimMask, value, nameof(BattlePassFreeClaimMask)); }
    [JsonIgnore] public int BattlePassPremiumClaimMask { get => _battlePassPremiumClaimMask; internal set => OnChange(ref _battlePassPremiumClaimMask, value, nameof(BattlePassPremiumClaimMask)); }
    [JsonIgnore] public bool BattlePassPremiumUnlocked { get => _battlePassPremiumUnlocked; internal set => OnChange(ref _battlePassPremiumUnlocked, value, nameof(BattlePassPremiumUnlocked)); }
    [JsonIgnore] public int BattlePassWins { get => _battlePassWins; internal set => OnChange(ref _battlePassWins, value, nameof(BattlePassWins)); }
    [JsonIgnore] public int BattlePassPresentedWins { get => _battlePassPresentedWins; internal set => OnChange(ref _battlePassPresentedWins, value, nameof(BattlePassPresentedWins)); }
    [JsonIgnore] public long BattlePassEndTick { get => _battlePassEndTick; internal set => OnChange(ref _battlePassEndTick, value, nameof(BattlePassEndTick)); }
    [JsonIgnore] public long LeagueResetTick { get => _leagueResetTick; internal set => Always(ref _leagueResetTick, value, nameof(LeagueResetTick)); }
    [JsonIgnore] public int ShadowOffset { get => _shadowOffset; internal set => OnChange(ref _shadowOffset, value, nameof(ShadowOffset)); }
    [JsonIgnore] public int ShadowWinStreak { get => _shadowWinStreak; internal set => OnChange(ref _shadowWinStreak, value, nameof(ShadowWinStreak)); }
    [JsonIgnore] public int ShadowLossStreak { get => _shadowLossStreak; internal set => OnChange(ref _shadowLossStreak, value, nameof(ShadowLossStreak)); }
    [JsonIgnore] public long ShadowResetTick { get => _shadowResetTick; internal set => OnChange(ref _shadowResetTick, value, nameof(ShadowResetTick)); }
}
