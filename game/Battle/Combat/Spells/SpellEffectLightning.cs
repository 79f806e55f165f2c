/*
 * Drops one bolt on each living opponent hero without yielding between them. Execute collects the
 * hero positions first, builds a single set of shot stats and then calls Strike for each position.
 * Strike shows the bolt prefab and fires strikeShot downwards, so damage comes from the shot and
 * not from the prefab.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>A bolt on every living opponent hero, all in the same frame.</summary>
public sealed class SpellEffectLightning : SpellEffect
{
    [Needs] readonly WorldState<Volleys> _volleys = default;
    public int fallbackDamage = 10;
    public int shieldDamage = 10;
    public float structureDamageMultiplier = 1f;
    public float explosionRadius = 1f;
    /// <summary>The bolt: a shot dropped straight down from <see cref="strikeHeight"/> above the hero.</summary>
    public ProjectileDefinition? strikeShot;
    public SceneObject? UltimatePrefab;
    public float strikeHeight = 14f;
    /// <summary>
    /// One launch point kept between casts and moved before each shot; it is made again if it no
    /// longer exists.
    /// </summary>
    [NoClone] SceneObject? _strikeSpawn;

    /// <summary>The number of bolts the last cast dropped.</summary>
    [NoClone] public int lastStrikeCount;

    protected override IEnumerator Execute(SpellCastContext context)
    {
        int damage = SpellAmount(context, fallbackDamage);
        // Reset ahead of the early exits, so a cast that finds no target reports 0.
        lastStrikeCount = 0;
        if (Spawner is not { } spawner) yield break;
        int enemy = 1 - context.TeamIndex;
        // Positions are gathered before any shot is fired, so the strikes don't walk the hero list
        // while they act on it.
        var positions = new List<Vector3>();
        foreach (HeroContainer? hero in spawner.GetHeroList(enemy))
            if (hero is { IsAlive: true, IsHeroAlive: true }) positions.Add(spawner.HeroPosition(hero.SlotPosition, hero.Layer, enemy));
        if (positions.Count == 0) yield break;
        OWKUtils.Shuffle(positions, EngineRandom.Shared);
        HeroStats stats = SpellShotStats.Build(damage, explosionRadius, 0, structureDamageMultiplier, 1f, shieldDamage, context.TeamIndex);
        SceneObject? instigator = Turn?.GetCurrentHeroContainer()?.SceneObject;
        foreach (Vector3 position in positions) Strike(context, position, stats, instigator);
    }

    void Strike(SpellCastContext context, Vector3 position, HeroStats stats, SceneObject? instigator)
    {
        lastStrikeCount++;
        if (UltimatePrefab is not null) Destroy(SceneObject.Instantiate(UltimatePrefab, position, Quaternion.Identity), SpellLooks.StrikeSeconds);
        // Without a shot the bolt is still shown and counted, but nothing is fired.
        if (strikeShot is null) return;
        if (!EngineObject.Exists(_strikeSpawn)) _strikeSpawn = new SceneObject("LightningSpawn", Transform);
        _strikeSpawn.Transform.Position = position + new Vector3(0f, strikeHeight, 0f);
        // The context must be set before Fire, so that the shot carries this cast's team and hero.
        strikeShot.SetContext(context.TeamIndex, CurrentHeroIndex, instigator);
        strikeShot.Fire(_volleys.Value, _strikeSpawn.Transform, -Vector3.UnitY, -Vector3.UnitY, Layers.AllMask, stats, applyUltBuffs: false, canInteractWithPerks: false);
    }
}
