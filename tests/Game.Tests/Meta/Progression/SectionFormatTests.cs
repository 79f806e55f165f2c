/*
 * Pins the JSON that saved sections and reward sets are written as, and how that JSON is read
 * back. Sections go through SaveSectionJson, while reward sets use the serializer directly with
 * the same options. Further tests cover when a setter marks its section dirty through m_isDirty,
 * and how a reward set hands out left-over hero cards. A renamed key or a changed default fails
 * here before it can make stored saves unreadable.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>The stored form of the progress, league and reward records: short keys, setters that mark only on change.</summary>
public sealed class SectionFormatTests
{
    static readonly string[] s_progressKeys =
    [
        "SGUTC", "SGST", "SGTV", "SGUID", "PIV", "FIS", "FP", "AUPB", "PAUPA", "TOSUA", "HBO", "HBP", "TOS", "PST", "SPT", "SCBET",
        "CPT", "AUPA", "BPXP", "AUPT", "NAT", "DLT", "DLD", "NDR", "SC", "TAT", "LPT", "PIAP", "DADW", "DMRW", "DMRL", "SD", "LTL", "RA",
        "RT", "TRC", "HS", "SPHU", "RHU", "SPHP", "SS", "HSD", "CD", "CSL", "CRCS", "CSV", "CUC", "PI", "DCCR", "DCC", "DCCOA",
        "OCCH", "APM", "TSD", "OWM", "MRAS", "PAVP", "LTDS", "ES", "PN", "KT",
    ];

    [Fact]
    public void NewProgressSection_HasItsShortKeys_WithTheNewPlayersValues()
    {
        JsonObject json = JsonNode.Parse(SaveSectionJson.Serialize(new ProgressSave()))!.AsObject();

        // Both sides are sorted, so this fixes the set of keys, not their order; an added, dropped
        // or renamed key fails.
        Assert.Equal(s_progressKeys.Order(), json.Select(p => p.Key).Order());
        Assert.Equal(1, (int)json["CUC"]!);
        Assert.Equal("[]", json["HS"]!.ToJsonString());
        // The indexer returns null for a missing key as well as for a stored null. The key
        // comparison above rules out the first, so CSL and PI are written as null.
        Assert.Null(json["CSL"]);
        Assert.Null(json["PI"]);
        Assert.Equal("[]", json["PN"]!.ToJsonString());
    }

    [Fact]
    public void ReadingASection_MarksNothing_AndStoredNullListsReadAsEmpty()
    {
        // Covers null for a whole list, null as a list element, null for a list inside an element,
        // and an unknown key, which is ignored.
        ProgressSave save = SaveSectionJson.Deserialize<ProgressSave>("""{"SC":3,"AUPB":null,"SD":null,"KT":[null,{"P":"TrophyRoadGrantX","G":null}],"later":1}""");

        Assert.False(save.m_isDirty);
        Assert.Equal(3, save.SessionCount);
        Assert.Empty(save.PurchasedArenaUnlockPacks);
        Assert.Empty(save.StatisticData);
        Assert.Empty(Assert.Single(save.KeptTellings).Gains);
    }

    [Fact]
    public void OnChangeSetters_MarkOnlyADifferentValue_AlwaysSetters_MarkEveryCall()
    {
        var save = new ProgressSave();
        // Nothing clears m_isDirty in between, so the setter that must not mark has to be tried
        // before the one that marks even for an equal value.
        save.SessionCount = 0;
        Assert.False(save.m_isDirty);
        save.PlayedMatches = 0;
        Assert.True(save.m_isDirty);

        var league = new RankingSave();
        league.ShadowOffset = 0;
        Assert.False(league.m_isDirty);
        league.LeagueResetTick = 0;
        Assert.True(league.m_isDirty);
    }

    [Fact]
    public void RewardSet_IsWrittenWithItsFieldNames_InOrder_ThenIsUnlock()
    {
        // The exact text matters: enums are written as numbers, and nulls and empty lists are kept
        // rather than left out.
        Assert.Equal(
            """{"LeagueEndTick":0,"GrantedLigaChest":null,"RewardsAlreadyGranted":false,"RewardType":0,"lootboxType":0,"LigaRank":0,"heroes":[],"items":[],"ligaRewardData":null,"spells":[],"TriggerContext":0,"IsUnlock":false}""",
            JsonSerializer.Serialize(new RewardSet(), SaveSectionJson.Options));
        RewardSet read = JsonSerializer.Deserialize<RewardSet>("""{"RewardType":3,"IsUnlock":false,"ligaRewardData":{"A":2,"G":50,"W":20,"C":7}}""", SaveSectionJson.Options)!;
        // The JSON says false, yet true is read with reward type 3, so IsUnlock follows from the
        // reward type and the stored value is not used.
        Assert.True(read.IsUnlock);
        Assert.Equal((2, 50, 20, 7), (read.ligaRewardData!.Arena, read.ligaRewardData.Gold, read.ligaRewardData.Materials, read.ligaRewardData.Chest));
    }

    [Fact]
    public void LeftOverCards_AreSpreadOverTheHeroes_TheFirstTakingTheOddOnes()
    {
        var set = new RewardSet { heroes = [new(HeroType.Archer, 0), new(HeroType.Pirate, 0), new(HeroType.Thor, 0)] };
        var left = new List<int> { 3, 4 };
        set.RedistributeRemainingHeroCards(left);

        // The left-over amounts are pooled: 3 + 4 = 7 over three heroes gives 2 each, and the
        // remaining 1 goes to the first.
        Assert.Equal([3, 2, 2], set.heroes.Select(h => h.Amount));
        Assert.Empty(left);
        var empty = new RewardSet();
        left = [5];
        empty.RedistributeRemainingHeroCards(left);
        // With no hero to take the cards, the list keeps them instead of being emptied.
        Assert.Equal([5], left);
    }
}
