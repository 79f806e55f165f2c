using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Core.Ports.Progress;

/// <summary>The player's side of a match as the progression keeps it: the profile and matches played,
/// the castle and its cells, the hero places and the heroes' records.</summary>
public interface IPlayerProgress
{
    int GetPlayedMatches();

    PlayerInfo GetPlayerInfoData();

    TrackingStatData GetTrackingData();

    /// <summary>Nine columns of the placed cells (first builds included when asked).</summary>
    CastleData GetCastleData(bool includePendingInitialBuilds);

    /// <summary>A new list of the placed cells sorted by position, then layer.</summary>
    List<CastleSlotSaveData> GetPlacedCastleSlots(bool includePendingInitialBuilds);

    CastleSlotSaveData? GetCastleSlot(CastleSlotPosition position, int layer);

    /// <summary>The hero places, in the order the castle fills them.</summary>
    ListView<HeroSlotData> GetHeroSlotData();

    /// <summary>The hero's record, added at level 0 when it has none.</summary>
    HeroSave GetHeroSave(HeroType heroType);

    /// <summary>The heroes the arenas up to <paramref name="playerLevel"/> unlock (-1 for the player's arena), with the saved ones when <paramref name="checkSave"/>.</summary>
    List<HeroType> GetAllUnlockedHeroTypes(int playerLevel, bool checkSave);

    /// <summary>Begins a full rebuild: every placed cell goes to the catalogue.</summary>
    void ResetCastle();
}
