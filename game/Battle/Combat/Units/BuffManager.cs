/*
 * Keeps a list of timed buffs for each of the two teams and derives the match's visual switches
 * from them. AddBuff adds or refreshes an entry, TickBuffs counts a team's entries down and drops
 * the expired ones, and GetCombinedBuffStats sums what is left. The trajectory, smoke and x-ray
 * updates read that sum, so they must run after the lists have changed. AddBuff itself does not
 * run them; TickBuffs does so at its end. Events tell listeners about each entry added, changed or
 * removed.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Options;
using Bastionfray.Game.Core.Ports.Progress;

namespace Bastionfray.Game.Battle.Combat.Units;

/// <summary>
/// Each side's timed buffs, combined on demand, and the three switches they drive: the trajectory
/// preview, the smoke over a castle and the x-ray view. Also the colour tables of ultimate and
/// spell presentations.
/// </summary>
public sealed class BuffManager : Behaviour
{
    [Needs] readonly ServiceRef<ITurnFlow> _turnFlow = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;

    ITurnFlow? Turn => _turnFlow.Value;
    IMatchEffects? Effects => _matchEffects.Value;

    /// <summary>
    /// With fewer played matches than this, buffs leave the trajectory option untouched.
    /// </summary>
    public const int TrajectoryMinPlayedMatches = 3;

    public event Action<int, Buff>? OnBuffAdded;
    public event Action<int, Buff>? OnBuffRemoved;
    public event Action<int, Buff>? OnBuffTicked;

    public List<UltimateColorEntry> ultimateColors = new();
    public List<SpellColorEntry> spellColors = new();
    /// <summary>
    /// The index is the team, 0 or 1, which is the range ValidateTeamIndex accepts.
    /// </summary>
    [NoClone] readonly List<Buff>[] _buffs = [new(), new()];
    [Needs(Optional = true), NoClone] IGameOptions? _options = null;
    [Needs(Optional = true), NoClone] IPlayerProgress? _progress = null;

    /// <summary>
    /// Exposes the live lists and not copies, so a caller looping over one must not trigger
    /// AddBuff, TickBuffs or Reset meanwhile.
    /// </summary>
    public IReadOnlyList<Buff>[] Buffs => _buffs;

    public bool ValidateTeamIndex(int teamIndex)
    {
        if (teamIndex is >= 0 and < 2) return true;
        Log.Error($"Invalid team index: {teamIndex}");
        return false;
    }

    /// <summary>
    /// A buff that matches a held one does not stack. The held entry keeps its own stats and takes
    /// over the new turn count, even a lower one, and listeners get OnBuffTicked instead of
    /// OnBuffAdded.
    /// </summary>
    public void AddBuff(int teamIndex, Buff buff)
    {
        if (!ValidateTeamIndex(teamIndex)) return;
        List<Buff> list = _buffs[teamIndex];
        if (list.FirstOrDefault(held => held.IsRefreshedBy(buff)) is { } refreshed)
        {
            refreshed.TurnsRemaining = buff.TurnsRemaining;
            OnBuffTicked?.Invoke(teamIndex, refreshed);
            return;
        }
        list.Add(buff);
        OnBuffAdded?.Invoke(teamIndex, buff);
    }

    public void TickBuffs(int teamIndex)
    {
        if (!ValidateTeamIndex(teamIndex)) return;
        List<Buff> list = _buffs[teamIndex];
        // Going backwards lets RemoveAt drop an entry without skipping the next one.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            Buff buff = list[i];
            buff.Tick();
            // A buff with one turn left falls to 0 here and is removed in the same tick; with two
            // left it stays for one more.
            if (buff.IsExpired)
            {
                list.RemoveAt(i);
                OnBuffRemoved?.Invoke(teamIndex, buff);
            }
            else
            {
                OnBuffTicked?.Invoke(teamIndex, buff);
            }
        }
        // Runs after the removals, so a buff that has just expired no longer keeps its switch on.
        UpdateTrajectory(teamIndex);
        UpdateSmoke(teamIndex);
        UpdateXRay(teamIndex);
    }

    /// <summary>
    /// Adds up the numbers and ORs the switches into a new object, so callers can change the result
    /// without touching a buff. Two damage bonuses of 0.25 and 0.5 give 0.75, which a reader adding
    /// 1 turns into 1.75. An invalid team gives zeros and all switches off.
    /// </summary>
    public BuffStat GetCombinedBuffStats(int teamIndex)
    {
        var sum = new BuffStat();
        if (!ValidateTeamIndex(teamIndex)) return sum;
        foreach (Buff buff in _buffs[teamIndex])
        {
            BuffStat s = buff.Stat;
            sum.DamageMultiplier += s.DamageMultiplier;
            sum.DirectHeroDamage += s.DirectHeroDamage;
            sum.ExplosionRadiusMultiplier += s.ExplosionRadiusMultiplier;
            sum.Spread += s.Spread;
            sum.ExtraProjectiles += s.ExtraProjectiles;
            sum.IsTrajectoryActive |= s.IsTrajectoryActive;
            sum.ShieldOneShot |= s.ShieldOneShot;
            sum.IsSmokeActive |= s.IsSmokeActive;
            sum.IsFireActive |= s.IsFireActive;
            sum.IsShipActive |= s.IsShipActive;
            sum.IsXRayAcive |= s.IsXRayAcive;
        }
        return sum;
    }

    /// <summary>
    /// Removes the buffs one by one so that listeners hear of each, then brings the visuals in line
    /// with the empty lists.
    /// </summary>
    public void Reset()
    {
        for (int team = 0; team < _buffs.Length; team++)
        {
            List<Buff> list = _buffs[team];
            for (int i = list.Count - 1; i >= 0; i--)
            {
                Buff buff = list[i];
                list.RemoveAt(i);
                OnBuffRemoved?.Invoke(team, buff);
            }
        }
        ClearSmoke();
        // Either team would do here, since both lists are empty by now.
        UpdateTrajectory(0);
        Effects?.SetXRayView(false);
    }

    public void UpdateTrajectory(int teamIndex)
    {
        // Missing progress counts as 0 matches and so also leaves the option as it is.
        if ((_progress?.GetPlayedMatches() ?? 0) < TrajectoryMinPlayedMatches || _options is not { } options) return;
        options.ShowTrajectory = GetCombinedBuffStats(teamIndex).IsTrajectoryActive;
    }

    /// <summary>A side's smoke veils its own castle only during the other side's turns.</summary>
    public void UpdateSmoke(int teamIndex)
    {
        if (!ValidateTeamIndex(teamIndex)) return;
        // Takes the team whose turn it is: with 1, castle 0 is veiled if team 0 holds a smoke
        // buff, and castle 1 is cleared.
        UpdateSmokeForTeam(SmokeSpawn(0), teamIndex != 0 && GetCombinedBuffStats(0).IsSmokeActive);
        UpdateSmokeForTeam(SmokeSpawn(1), teamIndex == 0 && GetCombinedBuffStats(1).IsSmokeActive);
    }

    public void UpdateXRay(int teamIndex) => Effects?.SetXRayView(GetCombinedBuffStats(teamIndex).IsXRayAcive);

    Transform? SmokeSpawn(int team) => _castleSpawnManager.Value?.GetCastleContainerObject(team)?.SmokeUltimateSpawn;

    void UpdateSmokeForTeam(Transform? spawn, bool show)
    {
        // The search includes inactive objects, so a cloud that is switched off can still be
        // shown; without a cloud nothing happens.
        if (spawn?.SceneObject.GetComponentInChildren<SmokeCloud>(true) is not { } cloud) return;
        StartRoutine(show ? cloud.Show() : cloud.Hide());
    }

    /// <summary>
    /// Destroys the cloud objects, whereas UpdateSmoke only shows or hides them.
    /// </summary>
    public void ClearSmoke()
    {
        for (int team = 0; team < 2; team++)
            if (SmokeSpawn(team)?.SceneObject.GetComponentInChildren<SmokeCloud>(true) is { } cloud) Destroy(cloud.SceneObject);
    }

    /// <summary>The turn machine's shot count changed: with the last shot of ordinary ammunition fired,
    /// the smoke over the side not on turn lifts so the impact can be watched.</summary>
    public void HandleShotsChanged(int shotsRemaining, int shotsPerTurn)
    {
        // Ammunition that runs its own shot lifecycle is left out, so its smoke does not lift on
        // the shot count.
        if (shotsRemaining > 0 || Turn is not { } turn || turn.CurrentAmmoOwnsShotLifecycle) return;
        if (SmokeSpawn(1 - turn.CurrentTeamIndex)?.SceneObject.GetComponentInChildren<SmokeCloud>(true) is { } cloud) StartRoutine(cloud.Hide());
    }

    /// <summary>
    /// The first matching entry wins, null entries are passed over, and a type without an entry
    /// gives white.
    /// </summary>
    public Color GetBuffColorByType(UltimateType type) => ultimateColors.FirstOrDefault(r => r is not null && r.Type == type)?.Color ?? Color.White;

    public Color GetBuffColorByType(SpellStatType type) => spellColors.FirstOrDefault(r => r is not null && r.Type == type)?.Color ?? Color.White;
}
