/*
 * Builds in code the objects, materials and animator controllers for shot effects, perks and
 * shields. The public accessors pass a name and a build method to Template, which fetches the
 * object through Templates.Get. EffectFor wires those templates into the effect of a hero type.
 * The flame material and the perk controller are shared through Built, which is held by the
 * current world's services. AddShield works differently: it puts a new dome straight onto the
 * castle it is given.
 */
using System.Numerics;
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// The built-in looks of what shots leave behind: the fire on a cell, the ice hit and frozen block,
/// the lightning orb and a castle's shield dome, each a template built once per world.
/// </summary>
public static class CellEffectLooks
{
    /// <summary>
    /// These names serve both as the keys under which templates are fetched and as the names of
    /// their root objects, so two looks must not share one.
    /// </summary>
    public const string FireName = "CellFire";
    public const string IceName = "CellIce";
    public const string OrbName = "LightningOrb";
    public const string MultiplyPerkName = "Perk_Multiply";
    public const string DamagePerkName = "Perk_Damage";

    // The looks built for one run's world (a new run builds its own).
    sealed class Built
    {
        internal Material? Glow;
        internal AnimatorController? PerkController;
    }

    /// <summary>
    /// Looked up through World.Current at each use. Keeping the result in a static field would
    /// carry materials of one world into the next.
    /// </summary>
    static Built Looks => World.Current.Services.GetOrAdd<Built>();

    /// <summary>
    /// Created at first use and then shared by all flames of this world, so changing its properties
    /// changes every flame at once.
    /// </summary>
    static Material Glow => Looks.Glow ??= new Material(BuiltinShaders.Particles, "Cell Flames") { MainTexture = ParticleSystemRenderer.DefaultTexture };

    public static SceneObject Fire() => Template(FireName, BuildFire);

    public static SceneObject Ice() => Template(IceName, BuildIce);

    public static SceneObject Orb() => Template(OrbName, BuildOrb);

    /// <summary>
    /// Any type other than Multiply gets the damage name. A further perk type needs its own name
    /// here and in BuildPerk, or it would share a key with the damage perk.
    /// </summary>
    public static SceneObject Perk(PerkType type) =>
        Template(type == PerkType.Multiply ? MultiplyPerkName : DamagePerkName, () => BuildPerk(type));

    static SceneObject Template(string name, Func<SceneObject> build)
    {
        return Templates.Get(name, build);
    }

    /// <summary>The shot effects that leave something behind; null for the plain explosion.</summary>
    public static ProjectileEffect? EffectFor(HeroType hero) => hero switch
    {
        HeroType.FireMage => new HighExplosiveEffect { name = "Explosion_" + hero, FireEffect = Fire(), BurnEffect = new FireEffect { name = "Burn_" + hero } },
        HeroType.IceMan => new IceGolemEffect { name = "Ice_" + hero, IceSlotEffect = Ice() },
        HeroType.Athena => new LightningOrbEffect { name = "Orb_" + hero, lightningOrbPrefab = Orb() },
        HeroType.PlagueDoctor => new PlagueShotEffect { name = "Plague_" + hero, poisonCloudPrefab = TurnEffectLooks.PoisonCloud() },
        _ => null,
    };

    static SceneObject BuildFire()
    {
        var root = new SceneObject(FireName);
        FireSpawnEffect fire = root.AddComponent<FireSpawnEffect>();
        fire.fireDurationTurns = 2;
        var flames = new SceneObject("Flames", root.Transform);
        var emitter = new SceneObject("Emitter", flames.Transform);
        // Raised by 2, half the height of the 6 by 4 by 6 box set below, so a box centred on the
        // emitter reaches from the cell's floor up to 4.
        emitter.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        ParticleSystem ps = Flames(emitter, 140f, new Color(1f, 0.75f, 0.2f, 0.95f), new Color(1f, 0.3f, 0.05f, 0.8f), 2.6f);
        ps.Shape.ShapeType = ParticleSystemShapeType.Box;
        ps.Shape.Scale = new Vector3(6f, 4f, 6f);
        fire.FireObject = flames;
        var tick = new SceneObject("Tick", root.Transform);
        // The tick reuses the flame look with a rate of 0, so its particles come from the single
        // burst of 40. Looping, which Flames switches on, is switched off again, and PlayOnAwake
        // is cleared so that the burst waits until it is played.
        ParticleSystem burst = Flames(tick, 0f, new Color(1f, 0.9f, 0.4f), new Color(1f, 0.4f, 0.1f), 2.4f);
        burst.Main.Loop = false;
        burst.Emission.Bursts.Add(new ParticleBurst(0f, 40));
        burst.Main.PlayOnAwake = false;
        fire.tickEffect = burst;
        return root;
    }

    static ParticleSystem Flames(SceneObject on, float rate, Color a, Color b, float size)
    {
        // Size varies between half the given value and the whole of it, so 2.6 gives 1.3 to 2.6.
        // The cone is a starting shape that a caller may replace, as BuildFire does for the
        // standing flames.
        ParticleSystem ps = ParticleLooks.Emitter(on, new MinMaxCurve(0.6f, 1.1f), new MinMaxCurve(1.5f, 3.5f), new MinMaxCurve(size * 0.5f, size),
            new MinMaxGradient(a, b), rate, ParticleSystemShapeType.Cone);
        ps.Main.Loop = true;
        // Negative gravity makes the flames rise.
        ps.Main.GravityModifier = -0.3f;
        ps.SizeOverLifetime.Enabled = true;
        ParticleLooks.FadeOut(ps, 0.7f, 0.6f);
        on.AddComponent<ParticleSystemRenderer>().SharedMaterial = Glow;
        return ps;
    }

    static SceneObject BuildIce()
    {
        var root = new SceneObject(IceName);
        IceGolemSpawnEffect ice = root.AddComponent<IceGolemSpawnEffect>();
        ice.BlockingTurns = 2;
        var shard = new SceneObject("IceHit", root.Transform);
        shard.AddComponent<MeshFilter>().SharedMesh = Meshes.Cone(0.6f, 1.6f, 6);
        shard.AddComponent<MeshRenderer>().SharedMaterial = IceMaterial(0.85f);
        // The shard and the frozen block below are both left inactive, so a new copy shows no ice
        // until the effect that holds them switches one on.
        shard.SetActive(false);
        ice.ImpactEffect = shard;
        var block = new SceneObject("FrozenBlock", root.Transform);
        var cube = new SceneObject("Ice", block.Transform);
        // Lifted by half its height of 5.2, so the cube stands on the block's origin. The animator
        // scales the parent block, which makes the ice shrink towards the floor: at a height scale
        // of 0.05 it is 0.26 high and still touches the ground.
        cube.Transform.LocalPosition = new Vector3(0f, 2.6f, 0f);
        cube.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(new Vector3(5.4f, 5.2f, 5.4f));
        cube.AddComponent<MeshRenderer>().SharedMaterial = IceMaterial(0.55f);
        ice.CrackedLook = cube.AddComponent<MaterialToggler>();
        Animator animator = block.AddComponent<Animator>();
        animator.Controller = FrozenBlockController();
        ice.FrozenBlockAnimator = animator;
        block.SetActive(false);
        ice.SpawnedCellIce = block;
        return root;
    }

    /// <summary>The block stands until "Destroy", then sinks and narrows as it melts and is hidden once melted.</summary>
    static AnimatorController FrozenBlockController()
    {
        var controller = new AnimatorController("FrozenBlock");
        // The empty path addresses the object that carries the animator. Holding the scale at 1
        // keeps the block at full size while it waits.
        AnimatorState frozen = controller.AddState("Frozen", new AnimationClip("Frozen")
            .SetCurve("", AnimatedProperty.ScaleX, AnimationCurve.Constant(0f, 1f, 1f))
            .SetCurve("", AnimatedProperty.ScaleY, AnimationCurve.Constant(0f, 1f, 1f))
            .SetCurve("", AnimatedProperty.ScaleZ, AnimationCurve.Constant(0f, 1f, 1f)), loop: true);
        AnimatorState melt = controller.AddState("Destroy", new AnimationClip("Destroy")
            .SetCurve("", AnimatedProperty.ScaleX, AnimationCurve.EaseInOut(0f, 1f, MeltSeconds, 0.7f))
            .SetCurve("", AnimatedProperty.ScaleY, AnimationCurve.EaseInOut(0f, 1f, MeltSeconds, 0.05f))
            .SetCurve("", AnimatedProperty.ScaleZ, AnimationCurve.EaseInOut(0f, 1f, MeltSeconds, 0.7f)));
        melt.AddBehaviour<DisableAnimationObject>();
        // Holds the values on which the melt clip ends (0.7, 0.05, 0.7). The two must be changed
        // together, or the block would jump in size at the transition.
        AnimatorState melted = controller.AddState("Melted", new AnimationClip("Melted")
            .SetCurve("", AnimatedProperty.ScaleX, AnimationCurve.Constant(0f, 1f, 0.7f))
            .SetCurve("", AnimatedProperty.ScaleY, AnimationCurve.Constant(0f, 1f, 0.05f))
            .SetCurve("", AnimatedProperty.ScaleZ, AnimationCurve.Constant(0f, 1f, 0.7f)), loop: true);
        controller.AddTrigger("Destroy");
        // Leads from frozen to melting and, at the end of that clip, to melted. No transition
        // leads back, so one trigger is final for this controller.
        frozen.AddTransition(melt).OnTrigger("Destroy");
        melt.AddTransition(melted).AtEnd();
        controller.DefaultState = frozen;
        return controller;
    }

    /// <summary>Seconds the frozen block takes to melt away once it thaws.</summary>
    public const float MeltSeconds = 1.2f;

    /// <summary>
    /// Each call makes its own material, which lets the shard (0.85) and the block (0.55) differ in
    /// opacity.
    /// </summary>
    static Material IceMaterial(float alpha) =>
        new(BuiltinShaders.LitTransparent, "Ice") { Color = new Color(0.6f, 0.85f, 1f, alpha) };

    static SceneObject BuildOrb()
    {
        var root = new SceneObject(OrbName);
        root.AddComponent<MeshFilter>().SharedMesh = Meshes.Sphere(0.7f, 16, 10);
        var glow = new Material(BuiltinShaders.Unlit, "Orb") { Color = new Color(0.75f, 0.85f, 1f) };
        root.AddComponent<MeshRenderer>().SharedMaterial = glow;
        LightningOrb orb = root.AddComponent<LightningOrb>();
        // No layer is filtered out here, so choosing targets is left to the orb.
        orb.hitMask = Layers.AllMask;
        var line = new SceneObject("Arc", root.Transform);
        LineRenderer renderer = line.AddComponent<LineRenderer>();
        renderer.StartWidth = renderer.EndWidth = 0.35f;
        renderer.StartColor = renderer.EndColor = new Color(0.7f, 0.85f, 1f);
        orb.lineRenderer = renderer;
        return root;
    }

    static SceneObject BuildPerk(PerkType type)
    {
        var root = new SceneObject(type == PerkType.Multiply ? MultiplyPerkName : DamagePerkName);
        root.AddComponent<MeshFilter>().SharedMesh = Meshes.Sphere(1.6f, 20, 12);
        Color colour = type == PerkType.Multiply ? new Color(0.4f, 1f, 0.6f, 0.6f) : new Color(1f, 0.45f, 0.3f, 0.6f);
        root.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.UnlitTransparent, "Perk") { Color = colour };
        // The radius matches the visible sphere, so a shot touches the perk where it seems to. As
        // a trigger it does not push a shot aside; queries must include triggers to find it, as
        // the boomerang's do.
        root.AddComponent<SphereCollider>().Radius = 1.6f;
        root.GetComponent<SphereCollider>()!.IsTrigger = true;
        // Kinematic while it floats; its death hands it to gravity.
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        PerkObject perk = root.AddComponent<PerkObject>();
        perk.perkType = type;
        perk.HitCounter = 2;
        perk.animator = root.AddComponent<Animator>();
        // One controller serves both perk types, so a change to its states or timings affects
        // both.
        perk.animator.Controller = Looks.PerkController ??= PerkController();
        var label = new SceneObject("Counter", root.Transform);
        label.Transform.LocalPosition = new Vector3(0f, 2.4f, 0f);
        WorldText text = label.AddComponent<WorldText>();
        text.CharacterSize = 1.2f;
        perk.IndicatorText = text;
        return root;
    }

    /// <summary>A perk pulses at each hit; after a shot it shrinks out of sight until its next turn
    /// ("Disable"), and its last hit pops it and lets it drop ("Die").</summary>
    static AnimatorController PerkController()
    {
        var controller = new AnimatorController("Perk");
        AnimatorState idle = controller.AddState("Idle", ScaleClip("Idle", (0f, 1f), (1f, 1f)), loop: true);
        // Swells to 1.2 at 0.12 s and is back at 1 by 0.3 s, the scale at which idle holds, so the
        // return to idle is smooth.
        AnimatorState pulse = controller.AddState("Trigger", ScaleClip("Trigger", (0f, 1f), (0.12f, 1.2f), (0.3f, 1f)));
        // Shrinks to 0.05 in 0.3 s, and the looping hidden state holds that same scale. Die and
        // dead are paired in the same way at 0.6, so each pair must be edited together.
        AnimatorState disable = controller.AddState("Disable", ScaleClip("Disable", (0f, 1f), (0.3f, 0.05f)));
        AnimatorState hidden = controller.AddState("Hidden", ScaleClip("Hidden", (0f, 0.05f), (1f, 0.05f)), loop: true);
        AnimatorState die = controller.AddState("Die", ScaleClip("Die", (0f, 1f), (0.1f, 1.3f), (0.25f, 0.6f)));
        AnimatorState dead = controller.AddState("Dead", ScaleClip("Dead", (0f, 0.6f), (1f, 0.6f)), loop: true);
        disable.AddBehaviour<DisableAnimationObject>();
        die.AddBehaviour<DeathAnimationRest>();
        foreach (string trigger in new[] { "Trigger", "Disable", "Die" }) controller.AddTrigger(trigger);
        // Die and disable can start from idle and from the pulse, so a last hit need not wait for
        // a running pulse to finish. Hidden and dead have no way out within this controller.
        foreach (AnimatorState from in new[] { idle, pulse })
        {
            from.AddTransition(die).OnTrigger("Die");
            from.AddTransition(disable).OnTrigger("Disable");
        }
        // Only idle listens for "Trigger"; the 0.3 s pulse has no transition that would restart
        // it.
        idle.AddTransition(pulse).OnTrigger("Trigger");
        pulse.AddTransition(idle).AtEnd();
        disable.AddTransition(hidden).AtEnd();
        die.AddTransition(dead).AtEnd();
        controller.DefaultState = idle;
        return controller;
    }

    static AnimationClip ScaleClip(string name, params (float Time, float Scale)[] keys)
    {
        // One curve drives all three axes, so the object keeps its proportions while it grows and
        // shrinks.
        var curve = new AnimationCurve();
        foreach (var (t, v) in keys) curve.AddKey(t, v);
        return new AnimationClip(name)
            .SetCurve("", AnimatedProperty.ScaleX, curve)
            .SetCurve("", AnimatedProperty.ScaleY, curve)
            .SetCurve("", AnimatedProperty.ScaleZ, curve);
    }

    /// <summary>A castle's shield: a dome in front of the castle, a trigger, hidden while empty.</summary>
    public static ShieldBehavior AddShield(Transform castle)
    {
        var dome = new SceneObject("Shield", castle);
        // With a radius of 12.5 around this point, the dome reaches in the castle's local space
        // from -9.5 to 15.5 along Z and up to 14.5 in height.
        dome.Transform.LocalPosition = new Vector3(0f, 2f, 3f);
        dome.AddComponent<MeshFilter>().SharedMesh = Meshes.Sphere(12.5f, 32, 16);
        MeshRenderer renderer = dome.AddComponent<MeshRenderer>();
        // The material is made anew for each dome, so tinting or fading one castle's shield leaves
        // another's unchanged.
        renderer.SharedMaterial = new Material(BuiltinShaders.UnlitTransparent, "Shield") { Color = new Color(0.35f, 0.7f, 1f, 0.22f) };
        // Must equal the mesh radius above, or shots would be stopped away from the visible
        // surface.
        dome.AddComponent<SphereCollider>().Radius = 12.5f;
        ShieldBehavior shield = dome.AddComponent<ShieldBehavior>();
        shield.ShieldMeshRenderer = renderer;
        return shield;
    }
}
