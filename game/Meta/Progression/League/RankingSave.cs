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
    [JsonPropertyName("LSET")] public long LastSettledLeagueEndTick;
    /// <summary>League reward receipts not yet fully shown, oldest first.</summary>
    [JsonPropertyName("LREC")] public List<RewardSet>? PendingLeagueRewards = [];
    /// <summary>Wins counted while the league was not current; they open the next week.</summary>
    [JsonPropertyName("LPW")] public int PendingLeagueWins;
    [JsonInclude, JsonPropertyName("GPL")] int m_GeneratedPlayerLevel;
    [JsonInclude, JsonPropertyName("RL")] List<RankingSaveElement>? m_RankingList;
    [JsonInclude, JsonPropertyName("WST")] int m_WinStreak;
    [JsonInclude, JsonPropertyName("BWST")] int m_WinBestStreak;
    [JsonInclude, JsonPropertyName("WG")] int m_Wins;
    [JsonInclude, JsonPropertyName("CWG")] int m_ClaimedWins;
    [JsonInclude, JsonPropertyName("BPF")] int m_BattlePassFreeClaimMask;
    [JsonInclude, JsonPropertyName("BPP")] int m_BattlePassPremiumClaimMask;
    [JsonInclude, JsonPropertyName("BPU")] bool m_BattlePassPremiumUnlocked;
    [JsonInclude, JsonPropertyName("BPW")] int m_BattlePassWins;
    [JsonInclude, JsonPropertyName("BPV")] int m_BattlePassPresentedWins;
    [JsonInclude, JsonPropertyName("BPE")] long m_BattlePassEndTick;
    [JsonInclude, JsonPropertyName("LRT")] long m_LeagueResetTick;
    [JsonInclude, JsonPropertyName("STO")] int m_ShadowOffset;
    [JsonInclude, JsonPropertyName("SWS")] int m_ShadowWinStreak;
    [JsonInclude, JsonPropertyName("SLS")] int m_ShadowLossStreak;
    [JsonInclude, JsonPropertyName("STD")] long m_ShadowResetTick;

    public override void ChangeData() => m_isDirty = true;

    void IJsonOnDeserialized.OnDeserialized() => AdoptEntries();

    // A changed entry marks the section that holds it.
    void AdoptEntries()
    {
        foreach (RankingSaveElement entry in m_RankingList ?? []) entry.Section = this;
    }

    void OnChange<T>(ref T field, T value, string name)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        OnPropertyChanged(name, 0);
    }

    void Always<T>(ref T field, T value, string name)
    {
        field = value;
        OnPropertyChanged(name, 0);
    }

    [JsonIgnore] public int GeneratedPlayerLevel { get => m_GeneratedPlayerLevel; set => OnChange(ref m_GeneratedPlayerLevel, value, nameof(GeneratedPlayerLevel)); }
    [JsonIgnore] public List<RankingSaveElement>? RankingList
    {
        get => m_RankingList;
        set
        {
            OnChange(ref m_RankingList, value, nameof(RankingList));
            AdoptEntries();
        }
    }
    [JsonIgnore] public int WinStreak { get => m_WinStreak; set => Always(ref m_WinStreak, value, nameof(WinStreak)); }
    [JsonIgnore] public int WinBestStreak { get => m_WinBestStreak; set => Always(ref m_WinBestStreak, value, nameof(WinBestStreak)); }
    [JsonIgnore] public int Wins { get => m_Wins; set => Always(ref m_Wins, value, nameof(Wins)); }
    [JsonIgnore] public int ClaimedWins { get => m_ClaimedWins; set => Always(ref m_ClaimedWins, value, nameof(ClaimedWins)); }
    [JsonIgnore] public int BattlePassFreeClaimMask { get => m_BattlePassFreeClaimMask; set => OnChange(ref m_BattlePassFreeClaimMask, value, nameof(BattlePassFreeClaimMask)); }
    [JsonIgnore] public int BattlePassPremiumClaimMask { get => m_BattlePassPremiumClaimMask; set => OnChange(ref m_BattlePassPremiumClaimMask, value, nameof(BattlePassPremiumClaimMask)); }
    [JsonIgnore] public bool BattlePassPremiumUnlocked { get => m_BattlePassPremiumUnlocked; set => OnChange(ref m_BattlePassPremiumUnlocked, value, nameof(BattlePassPremiumUnlocked)); }
    [JsonIgnore] public int BattlePassWins { get => m_BattlePassWins; set => OnChange(ref m_BattlePassWins, value, nameof(BattlePassWins)); }
    [JsonIgnore] public int BattlePassPresentedWins { get => m_BattlePassPresentedWins; set => OnChange(ref m_BattlePassPresentedWins, value, nameof(BattlePassPresentedWins)); }
    [JsonIgnore] public long BattlePassEndTick { get => m_BattlePassEndTick; set => OnChange(ref m_BattlePassEndTick, value, nameof(BattlePassEndTick)); }
    [JsonIgnore] public long LeagueResetTick { get => m_LeagueResetTick; set => Always(ref m_LeagueResetTick, value, nameof(LeagueResetTick)); }
    [JsonIgnore] public int ShadowOffset { get => m_ShadowOffset; set => OnChange(ref m_ShadowOffset, value, nameof(ShadowOffset)); }
    [JsonIgnore] public int ShadowWinStreak { get => m_ShadowWinStreak; set => OnChange(ref m_ShadowWinStreak, value, nameof(ShadowWinStreak)); }
    [JsonIgnore] public int ShadowLossStreak { get => m_ShadowLossStreak; set => OnChange(ref m_ShadowLossStreak, value, nameof(ShadowLossStreak)); }
    [JsonIgnore] public long ShadowResetTick { get => m_ShadowResetTick; set => OnChange(ref m_ShadowResetTick, value, nameof(ShadowResetTick)); }
}
