using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Progress;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Battle.Match.Setup;

// Which castle, which hero, which cell: the questions of the turn machine, the shots, the AI and the
// HUD. Team 0 is the player; any other team the opponent. Then the revival of dead heroes.
public sealed partial class CastleSpawnManager
{
    public const string ShootSlotMarkerName = "ShootSlotPosition";

    public CastleContainerObject? GetCastleContainerObject(int team) => team == 0 ? PlayerCastleContainer : EnemeyCastleContainer;

    public CastleContainerObject? GetCastleObject(int team) => GetCastleContainerObject(team);

    public CastleContainer GetCastleContainerData(int team) => team == 0 ? playerDataCastle : enemeyDataCastle;

    public List<HeroContainer> GetHeroList(int team) => GetCastleContainerData(team).HeroContainers;

    /// <summary>Team 0: the player's layout from the progression (first builds included when asked);
    /// else the generated opponent's.</summary>
    public CastleData? GetCastleData(int team, bool includePendingInitialBuilds)
    {
        if (team != 0) return enemyCastleData;
        if (_progress is { } progress) return progress.GetCastleData(includePendingInitialBuilds);
        return PlayerTemplate?.CloneCastleData();
    }

    public PlayerInfo? GetPlayerInfo(int team) =>
        team != 0 ? enemyPlayerInfo : _progress?.GetPlayerInfoData() ?? PlayerTemplate?.playerInfo;

    public ListView<HeroSlotData> GetHeroSlotData(int team) =>
        team != 0 ? new(enemyRandomList) : _progress is { } progress ? progress.GetHeroSlotData() : new(PlayerTemplate?.HeroSlotData);

    public List<HeroSlotData> GetHeroSlotData(int team, int row) =>
        GetHeroSlotData(team).Where(p => p is not null && p.GetFrontLayer() == row).ToList();

    public HeroSlotData? GetHeroOnSlot(CastleSlotPosition position, int layer, int team) =>
        GetHeroSlotData(team).FirstOrDefault(p => p is not null && p.PlacedSlot == position && p.PlacedLayer == layer);

    public HeroSlotData? GetSlotHero(HeroType heroType, int team) =>
        GetHeroSlotData(team).FirstOrDefault(p => p is not null && p.HeroType == heroType);

    public bool IsInCastleSlot(HeroType heroType, int team) => GetSlotHero(heroType, team) is not null;

    /// <summary>The first living hero unit on a cell of a side.</summary>
    public HeroContainer? GetHeroContainer(CastleSlotPosition position, int layer, int team) =>
        GetHeroList(team).FirstOrDefault(u => u is not null && u.IsAlive && u.IsHeroAlive && u.slotPosition == position && u.layer == layer);

    public HeroSave GetHeroSave(int team, HeroType heroType)
    {
        if (team == 0)
        {
            if (_progress is { } progress) return progress.GetHeroSave(heroType);
            return PlayerTemplate?.HeroSaves.FirstOrDefault(s => s is not null && s.HeroType == heroType) ?? new HeroSave { HeroType = heroType };
        }
        return enemyHeroSaves.FirstOrDefault(s => s is not null && s.HeroType == heroType) ?? new HeroSave { HeroType = heroType };
    }

    public int GetDisplayedTrophies(int team) => team == 0 ? GetPlayerInfo(0)?.VictoryPoints ?? 0 : enemyDisplayedTrophies;

    public Vector3 HeroPosition(CastleSlotPosition position, int layer, int team) =>
        GetCastleContainerObject(team)?.GetSlotPos(position, layer, true) ?? Vector3.Zero;

    /// <summary>The cell a hero shoots from: two rows ahead when that cell stands, else one row ahead
    /// (its own cell when that one fell), else its own.</summary>
    public CastleSlotPosition GetHeroShootSlot(int team, CastleSlotPosition position, int layer)
    {
        CastleContainerObject? castle = GetCastleContainerObject(team);
        if (castle is null) return position;
        var f2 = (CastleSlotPosition)((int)position - 6);
        var f1 = (CastleSlotPosition)((int)position - 3);
        if (castle.isOccupied(f2, layer) && !castle.IsCollapsed(f2, layer)) return f2;
        if (castle.isOccupied(f1, layer)) return castle.IsCollapsed(f1, layer) ? position : f1;
        return position;
    }

    /// <summary>The shooting marker inside the shooting cell's anchor, raised by the layer.</summary>
    public Vector3 GetHeroShootPos(int team, CastleSlotPosition position, int layer)
    {
        CastleContainerObject? castle = GetCastleContainerObject(team);
        CastleSlotPosition slot = GetHeroShootSlot(team, position, layer);
        int index = (int)slot - 1;
        if (castle is null || index < 0 || index >= castle.Slots.Count) return Vector3.Zero;
        Transform anchor = castle.Slots[index];
        Vector3 marker = anchor.FindDeep(ShootSlotMarkerName)?.Position ?? anchor.Position;
        return marker + new Vector3(0f, CastleContainerObject.LayerHeight * layer, 0f);
    }

    public bool CheckPointInCastle(Vector3 point, int team, out CastleSlotPosition position, out int layer)
    {
        position = CastleSlotPosition.None;
        layer = -1;
        return GetCastleContainerObject(team)?.CheckPointInCastle(point, team, out position, out layer) ?? false;
    }

    public List<Transform> GetCastleEmoteSpawns(int team) => GetCastleContainerObject(team)?.GetCastleEmoteSpawns() ?? new List<Transform>();

    /// <summary>The sum of the 0-based levels of every layer of a side.</summary>
    public int GetCastlePower(int team) =>
        (GetCastleData(team, false)?.castleSlotDatas ?? []).Sum(c => c?.CastleSlotDataLayer?.Sum(l => l?.Level ?? 0) ?? 0);

    public int EnemySpellLevel => enemySpellLevel;

    /// <summary>How far above a cell of the player's castle a forge star sets off.</summary>
    public const float ForgeStarRise = 2.5f;

    /// <summary>The screen point above a cell of the player's castle that a forge star for its build flies from.</summary>
    public Vector2? GetCastleForgeStarSource(CastleSlotPosition position, int layer)
    {
        if (GetCastleObject(0) is not { IsAlive: true } castle || _cameraBehavior.Value?.MainCamera is not { IsAlive: true } camera
            || (int)position < 1 || (int)position > castle.SpawnSlots.Count) return null;
        Vector3 screen = camera.WorldToScreenPoint(castle.GetSlotPos(position, layer, true) + new Vector3(0f, ForgeStarRise, 0f));
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>A new hero place of that type on a random cell without a hero; none when there is no such cell.</summary>
    public HeroSlotData? GetHeroOnFreeSlot(HeroType heroType, int team)
    {
        var free = new List<CastleCell>();
        if (team != 0)
        {
            foreach (CastleCell cell in OpponentGenerator.Cells(enemyCastleData))
                if (GetHeroOnSlot(cell.Position, cell.Layer, team) is null) free.Add(cell);
        }
        else if (_progress is { } progress)
        {
            foreach (CastleSlotSaveData cell in progress.GetPlacedCastleSlots(false))
                if (GetHeroOnSlot(cell.SlotPosition, cell.SlotLayer, team) is null) free.Add(new CastleCell(cell.SlotPosition, cell.SlotLayer));
        }
        if (free.Count == 0) return null;
        CastleCell pick = free[EngineRandom.Range(0, free.Count)];
        return new HeroSlotData(heroType, pick.Position, pick.Layer);
    }

    // ---- during the match ----------------------------------------------------------------------

    /// <summary>A cell where a hero may stand again: its group stands with hit points and nobody is on it.</summary>
    public bool TryGetFreeHealthyHeroSlot(int team, bool randomize, out CastleSlotPosition position, out int layer)
    {
        position = CastleSlotPosition.None;
        layer = -1;
        CastleContainerObject? castle = GetCastleContainerObject(team);
        CastleData? layout = castle?.castleData;
        if (castle is null || layout is null) return false;
        if (castle.GetComponent<CastleHealth>() is { } health && health.CurrentHp <= 0f) return false;
        int found = 0;
        foreach (CastleCell cell in OpponentGenerator.Cells(layout))
        {
            if (!castle.CanReviveHeroAt(cell.Position, cell.Layer) || GetHeroContainer(cell.Position, cell.Layer, team) is not null) continue;
            found++;
            if (!randomize)
            {
                position = cell.Position;
                layer = cell.Layer;
                return true;
            }
            if (EngineRandom.Range(0, found) != 0) continue;
            position = cell.Position;
            layer = cell.Layer;
        }
        return found > 0;
    }

    public bool HasPendingHeroRevival(int team) =>
        GetHeroList(team).Any(u => u is not null && u.IsAlive && u.IsRevivePending) && TryGetFreeHealthyHeroSlot(team, false, out _, out _);

    /// <summary>At the start of a side's aiming: every revivable dead hero comes back on a free healthy cell.</summary>
    public void RevivePendingHeroes(int team)
    {
        List<HeroContainer> units = GetHeroList(team);
        CastleContainerObject? castle = GetCastleContainerObject(team);
        for (int i = 0; i < units.Count; i++)
        {
            HeroContainer dead = units[i];
            if (dead is null || !dead.IsAlive || !dead.IsRevivePending || castle is null) continue;
            if (!TryGetFreeHealthyHeroSlot(team, true, out CastleSlotPosition position, out int layer)) continue;
            SceneObject copy = SceneObject.Instantiate(UnitTemplate(dead.HeroType), HeroPosition(position, layer, team), dead.Transform.Rotation, dead.Transform.Parent);
            HeroContainer unit = copy.GetComponent<HeroContainer>() ?? copy.AddComponent<HeroContainer>();
            unit.Init(new HeroSave { HeroType = dead.HeroType, Level = dead.currentLevel }, team, position, layer);
            unit.InitializeRevival(dead);
            if (unit.CannonRig is { } cannon)
            {
                cannon.teamIndex = team;
                cannon.heroIndex = i;
                cannon.cam ??= _matchCameras.Value?.HeroTurnCamera(team, i);
            }
            units[i] = unit;
            _matchFlow.Value?.OnHeroRevived(team, i);
            _matchHud.Value?.RefreshHeroRoster(team);
            dead.SceneObject.SetActive(false);
            Destroy(dead.SceneObject);
            _matchEffects.Value?.PlayOneShot(AudioManager.SoundType.Revenant_Revive);
        }
    }

    /// <summary>A living hero moves to a random free healthy cell of its castle.</summary>
    public bool RelocateHeroToRandomFreeSlot(HeroContainer? hero)
    {
        if (hero is null || !hero.IsAlive || !hero.IsHeroAlive) return false;
        if (!TryGetFreeHealthyHeroSlot(hero.m_teamIndex, true, out CastleSlotPosition position, out int layer)) return false;
        hero.SetBattlePosition(position, layer, HeroPosition(position, layer, hero.m_teamIndex));
        return true;
    }

    public void SetPlayerCastleActiv(HeroContainer? hero, int team)
    {
        PlayerCastleContainer?.SetCastleState(true);
        EnemeyCastleContainer?.SetCastleState(true);
    }
}
