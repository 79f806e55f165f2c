/*
 * Applies arena changes and trophy bookings to the player's progress and answers questions about
 * the reward track. Two counters describe the position on a track: ArenaProgressStep, advanced by
 * IncreaseStep, and MaxReachedArenaStep, which is derived from the trophies. Each trophy booking
 * clamps the value, then updates the trophy peak, then the reached step. Moving to another arena
 * sets both counters back to 0, as they only have meaning within one arena. The save section is
 * read from the owner on each access, so no reference to it is kept between calls.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.League;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>The arena and its reward track, the trophies between the arena's floor and the limit, and
/// the match counts, over the progress section the owner reads at each call.</summary>
internal sealed class ProgressArena(
    ProgressManager owner,
    ServiceRef<BalancingDataHandler> balancing,
    ServiceRef<RankingManager> ranking,
    ServiceRef<IProgressionAnalytics> analytics)
{
    BalancingDataHandler Balancing => balancing.Required;

    ProgressSave Save => owner.progressSave;

    PlayerInfo Player => owner.Player;

    // ---- arena and track ------------------------------------------------------------------------

    public void IncreaseStep()
    {
        // No upper bound is checked here; IsOnMax later compares the step with the size of the
        // arena's feature set.
        Player.ArenaProgressStep++;
        Save.ChangeData();
    }

    /// <summary>Raises "MRAS" to the track rows the current trophies reach; it never falls within an arena.</summary>
    public void UpdateMaxReachedStep()
    {
        ProgressSave save = Save;
        int arena = Player.PlayerLevel;
        // An infinite arena has no reached step to keep; BuilderUnlock therefore counts none of
        // that arena's rows.
        if (BalancingDataHandler.IsInfiniteArena(arena))
        {
            save.MaxReachedArenaStep = 0;
            return;
        }
        long low = arena == 1 ? 0 : Balancing.GetMaxPoints(arena - 1);
        long high = Balancing.GetMaxPoints(arena);
        // An empty or inverted trophy range has no meaningful share and would otherwise divide by
        // zero or a negative number.
        if (high - low < 1) return;
        // Share of the way through the arena, on the same scale as the rows' Percentage. In an
        // arena from 200 to 400, 300 trophies give 0.5, and rows at 0.25, 0.5 and 0.75 yield a
        // count of 2.
        float share = (float)(Player.VictoryPoints - low) / (high - low);
        int count = Balancing.GetPlayerProgressData(arena).Count(r => r.Percentage <= share);
        // Only raises the value, so rows reached once stay reached after lost matches.
        if (count > save.MaxReachedArenaStep) save.MaxReachedArenaStep = count;
    }

    public void IncreaseLevel()
    {
        ProgressSave save = Save;
        PlayerInfo player = Player;
        // Kept before the increment because the completion tracking reports the arena just left,
        // while the event, the pack offer and "arena_unlock" use the new one.
        int completed = player.PlayerLevel;
        if (completed >= Balancing.GetMaxArena()) return;
        // Both counters refer to the old arena's rows and would mark rows of the new track as
        // reached if they were carried over.
        player.ArenaProgressStep = 0;
        player.PlayerLevel++;
        save.MaxReachedArenaStep = 0;
        owner.TryStartArenaUnlockPackOffer(player.PlayerLevel, out _);
        ranking.Value?.UpgradeRankList();
        OWKEventManager.TriggerEventWithID(EventName.ChangeArena, player.PlayerLevel);
        if (analytics.Value is { } sink)
        {
            sink.SendCustomEvent("arena_unlock", new Dictionary<string, object?> { ["arena_index"] = player.PlayerLevel });
            sink.TrackAdjustArenaCompletion(completed);
        }
    }

    /// <summary>Puts the player into an arena (debug screens).</summary>
    public void SetLevel(int level)
    {
        ProgressSave save = Save;
        PlayerInfo player = Player;
        player.ArenaProgressStep = 0;
        // Values below 1 become 1 and values above the highest arena become that arena. Trophies
        // are left as they are, and neither the arena event nor the analytics are sent.
        player.PlayerLevel = level < 1 ? 1 : Math.Min(level, Balancing.GetMaxArena());
        save.MaxReachedArenaStep = 0;
        save.ChangeData();
        owner.TryStartArenaUnlockPackOffer(player.PlayerLevel, out _);
        ranking.Value?.UpgradeRankList();
    }

    public bool IsOnMax(int levelOffset)
    {
        PlayerInfo player = Player;
        if (BalancingDataHandler.IsInfiniteArena(player.PlayerLevel)) return true;
        int arena = player.PlayerLevel + levelOffset;
        // The arena after the offset must be exactly the highest one. The step compared below is
        // the player's current step, whatever the offset.
        if (arena != Balancing.GetMaxArena()) return false;
        return player.ArenaProgressStep >= Balancing.GetArenaFeatureSet(arena).Count;
    }

    public bool HadMaxCap()
    {
        PlayerInfo player = Player;
        if (BalancingDataHandler.IsInfiniteArena(player.PlayerLevel)) return false;
        // True only when the trophies did not move since the previous value, the track is not
        // finished at the highest arena, and the trophies sit exactly on the value in the arena's
        // level data.
        if (Save.PreviousVictoryPoints != player.VictoryPoints || IsOnMax(0)) return false;
        return player.VictoryPoints == Balancing.GetPlayerLevelData(player.PlayerLevel).VictoryPoints;
    }

    /// <summary>The visible rewards of an arena's track as the menus show them.</summary>
    public List<ProgressInfoSet> TrackRewards(int arena)
    {
        var rewards = new List<ProgressInfoSet>();
        foreach (PlayerProgressInfoData row in Balancing.GetPlayerProgressData(arena))
        {
            if (row.HiddenProgress != 0) continue;
            if (row.FeatureType == ProgressFeatureType.UnlockSpell && !(owner.USE_SPELL && owner.IsSpellAvailable((SpellId)row.ItemType))) continue;
            if (row.FeatureType == ProgressFeatureType.UnlockBuilder && !owner.USE_BUILDING_TIME) continue;
            var set = new ProgressInfoSet(row.Percentage, row.FeatureType, row.ItemType, row.Amount);
            // The step passed is the index among the rewards kept so far, not the row index: if
            // the first row is hidden, the second becomes step 0. Skipping rows therefore shifts
            // the steps ResolveTrackReward compares.
            rewards.Add(ResolveTrackReward(set, arena, rewards.Count));
        }
        return rewards;
    }

    /// <summary>A hero unlock still ahead whose hero is owned (or whose arena pack was bought) becomes the arena's wild cards.</summary>
    public ProgressInfoSet ResolveTrackReward(ProgressInfoSet reward, int arena, int step)
    {
        PlayerInfo player = Player;
        // Steps count from 0 and ArenaProgressStep is the next one due. With a step of 2, entry 1
        // of the current arena keeps its hero as already passed, while entry 2 may turn into wild
        // cards.
        bool ahead = arena > player.PlayerLevel || (arena == player.PlayerLevel && step >= player.ArenaProgressStep);
        if (ahead && reward.FeatureType == ProgressFeatureType.UnlockHero
            && (owner.HasPurchasedArenaUnlockPack(arena) || owner.IsHeroUnlockedInSave((HeroType)reward.ItemType)))
            return new ProgressInfoSet(reward.Percentage, ProgressFeatureType.Ressource, (int)InventoryItemType.WildCards,
                Balancing.GetWildCardAmountByArena(arena));
        return reward;
    }

    /// <summary>The distinct builders the tracks have unlocked so far (timed construction on or off).</summary>
    public int BuilderUnlock()
    {
        // Reads the nullable section instead of the Save property, so it answers 0 before progress
        // or balancing data is available.
        if (owner.Section is not { PlayerInfo: { } player } section || !Balancing.IsLoaded) return 0;
        var builders = new HashSet<int>();
        for (int arena = 1; arena <= player.PlayerLevel; arena++)
        {
            IReadOnlyList<PlayerProgressInfoData> rows = Balancing.GetPlayerProgressData(arena);
            // Earlier arenas count in full, the current one only up to its reached step. That step
            // is a count of rows, so using it as a prefix relies on the rows being ordered by
            // percentage; the minimum protects against a track with fewer rows than the saved
            // step.
            int reached = arena < player.PlayerLevel ? rows.Count : Math.Min(rows.Count, section.MaxReachedArenaStep);
            for (int i = 0; i < reached; i++)
                if (rows[i].FeatureType == ProgressFeatureType.UnlockBuilder) builders.Add(rows[i].ItemType);
        }
        return builders.Count;
    }

    // ---- trophies -------------------------------------------------------------------------------

    /// <summary>Books a match's trophies between the arena's floor and the limit; the previous trophies stay.</summary>
    public void AddVictoryPoints(int points)
    {
        long limit = Balancing.GetVictoryPointLimit();
        long floor = MinimumVictoryPoints();
        PlayerInfo player = Player;
        // The sum is made in long so that a large gain cannot overflow before it is limited. The
        // floor is applied last and wins: with a floor of 300, 310 trophies and -30 points end at
        // 300.
        player.VictoryPoints = (int)Math.Max(floor, Math.Min(limit, (long)player.VictoryPoints + points));
        Save.ChangeData();
        ObserveTrophyPeak();
        UpdateMaxReachedStep();
    }

    public void SetVictoryPoints(int amount)
    {
        int floor = MinimumVictoryPoints();
        // The floor of the current arena applies here too, so lower trophies need the arena to be
        // changed first. Unlike AddVictoryPoints, this also sets the previous value, leaving no
        // difference between the two.
        int value = amount < floor ? floor : Math.Min(amount, Balancing.GetVictoryPointLimit());
        Player.VictoryPoints = value;
        Save.PreviousVictoryPoints = value;
        ObserveTrophyPeak();
        Save.ChangeData();
        UpdateMaxReachedStep();
    }

    /// <summary>0 in arena 1, else the ceiling of the arena below.</summary>
    public int MinimumVictoryPoints()
    {
        // Without a loaded player this assumes arena 1 and thus a floor of 0.
        int arena = owner.Section?.PlayerInfo?.PlayerLevel ?? 1;
        return arena <= 1 ? 0 : Math.Max(0, Balancing.GetMaxPoints(arena - 1));
    }

    public void ObserveTrophyPeak()
    {
        PlayerInfo player = Player;
        // The previous trophies take part because they can be higher than the current ones after a
        // loss. The peak never falls, and an unchanged peak does not mark the section.
        int peak = Math.Max(player.MaxTrophies, Math.Max(player.VictoryPoints, Save.PreviousVictoryPoints));
        if (peak == player.MaxTrophies) return;
        player.MaxTrophies = peak;
        Save.ChangeData();
    }

    public void SetPreviousVictoryPoints(int previousVictoryPoints)
    {
        // The upper bound is kept at 0 or more because Math.Clamp throws when its maximum is below
        // its minimum.
        int value = Math.Clamp(previousVictoryPoints, 0, Math.Max(0, Balancing.GetVictoryPointLimit()));
        ProgressSave save = Save;
        if (value == save.PreviousVictoryPoints) return;
        save.PreviousVictoryPoints = value;
        save.ChangeData();
    }

    // ---- matches --------------------------------------------------------------------------------

    /// <summary>Won matches over played ones, the first scripted match not counted; 0 to 1.</summary>
    public float WinRatio()
    {
        // The first match is removed from the played count but not from the wins, hence the clamp:
        // 5 wins in 5 matches give 5 / 4, reported as 1. With one match or none the ratio is 0.
        int counted = owner.GetPlayedMatches() - 1;
        return counted < 1 ? 0f : Math.Clamp((float)owner.GetOverallWonMatches() / counted, 0f, 1f);
    }
}
