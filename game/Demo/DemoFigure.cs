/*
 * Builds a jointed figure and its HUD from code. Build lays out a tree of bones, skins simple part
 * meshes to them and adds an animator whose states come from Controller, which looks the bones up
 * by the path of names Build gave them, so the two must agree. BuildHud runs after Build, because
 * its portrait camera hangs from the finished figure's transform. From then on two behaviours keep
 * things moving by game time: DemoFigureDriver fires the wave trigger, and DemoHealthBar plays a
 * cycle of hits into its bar's material.
 */
using System.Numerics;
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Game.Demo;

/// <summary>
/// A jointed figure for the demo: one skinned mesh over a small rig, an animator that breathes in
/// its idle state and waves on a trigger, a health bar with trailing damage over the HUD, and a
/// portrait drawn by a second camera into a texture.
/// </summary>
internal static class DemoFigure
{
    public static SceneObject Build(Vector3 at, float yaw, Color team)
    {
        var root = new SceneObject("Demo Figure");
        root.Transform.Position = at;
        root.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        root.Transform.LocalScale = new Vector3(1.6f);

        // Each offset is relative to the parent bone, so heights add up: the head joint sits at
        // 0.9 + 0.1 + 0.62 = 1.62, before the root's scale of 1.6.
        Transform Bone(string name, Transform parent, Vector3 local)
        {
            Transform t = new SceneObject(name, parent).Transform;
            t.LocalPosition = local;
            return t;
        }
        Transform hips = Bone("Hips", root.Transform, new Vector3(0f, 0.9f, 0f));
        Transform spine = Bone("Spine", hips, new Vector3(0f, 0.1f, 0f));
        Transform head = Bone("Head", spine, new Vector3(0f, 0.62f, 0f));
        Transform armR = Bone("ArmR", spine, new Vector3(-0.28f, 0.5f, 0f));
        Transform forearmR = Bone("ForearmR", armR, new Vector3(-0.3f, 0f, 0f));
        Transform armL = Bone("ArmL", spine, new Vector3(0.28f, 0.5f, 0f));
        Transform legR = Bone("LegR", hips, new Vector3(-0.12f, -0.05f, 0f));
        Transform legL = Bone("LegL", hips, new Vector3(0.12f, -0.05f, 0f));

        static Mesh Part(Mesh mesh, Vector3 centre, Color tint) =>
            Meshes.Combine([new CombineInstance(mesh, Matrix4x4.CreateTranslation(centre), tint)]);
        Color skin = new(0.96f, 0.8f, 0.66f), dark = new(team.R * 0.6f, team.G * 0.6f, team.B * 0.6f);
        SkinnedMeshRenderer body = root.AddComponent<SkinnedMeshRenderer>();
        // Part centres are in the figure's own space, not the bone's: the right upper arm, 0.3
        // wide around x = -0.43, runs from the shoulder joint at -0.28 to the elbow at -0.58.
        // Moving a joint therefore means moving its part here as well, or the limb turns about a
        // point off its end.
        body.Build(
        [
            (Part(Meshes.Box(new Vector3(0.42f, 0.62f, 0.26f)), new Vector3(0f, 1.31f, 0f), team), spine),
            (Part(Meshes.Sphere(0.17f), new Vector3(0f, 1.78f, 0f), skin), head),
            (Part(Meshes.Box(new Vector3(0.3f, 0.12f, 0.12f)), new Vector3(-0.43f, 1.5f, 0f), team), armR),
            (Part(Meshes.Box(new Vector3(0.28f, 0.1f, 0.1f)), new Vector3(-0.72f, 1.5f, 0f), skin), forearmR),
            (Part(Meshes.Box(new Vector3(0.12f, 0.55f, 0.12f)), new Vector3(0.34f, 1.25f, 0f), team), armL),
            (Part(Meshes.Box(new Vector3(0.15f, 0.95f, 0.15f)), new Vector3(-0.12f, 0.5f, 0f), dark), legR),
            (Part(Meshes.Box(new Vector3(0.15f, 0.95f, 0.15f)), new Vector3(0.12f, 0.5f, 0f), dark), legL),
        ]);
        body.SharedMaterial = new Material(BuiltinShaders.Lit, "Figure");

        Animator animator = root.AddComponent<Animator>();
        animator.Controller = Controller();
        root.AddComponent<DemoFigureDriver>();
        return root;
    }

    static AnimatorController Controller()
    {
        var controller = new AnimatorController("Demo Figure");
        // The sine is zero at each whole t, so the loop closes without a jump if it ends on one.
        // At the peak the spine leans 3 degrees and both arms swing 4 degrees outwards.
        var breathe = new AnimationRoutine(2f, (pose, t) =>
        {
            float s = MathF.Sin(t * MathF.PI);
            pose.SetLocalEulerAngles(pose.Find("Hips/Spine")!, new Vector3(3f * s, 0f, 0f));
            // The right arm is modelled straight out to the side, unlike the left, which already
            // hangs; the 70 degrees bring it down to rest.
            pose.SetLocalEulerAngles(pose.Find("Hips/Spine/ArmR")!, new Vector3(0f, 0f, 70f - 4f * s));
            pose.SetLocalEulerAngles(pose.Find("Hips/Spine/ArmL")!, new Vector3(0f, 0f, 4f * s));
        });
        // The arm starts and ends at idle's resting 70 degrees, and the forearm and head at zero,
        // so the blends in and out have little to bridge. Between 0.3 and 1.9 s the upper arm
        // holds still at -75 while the forearm swings between -20 and 35.
        var wave = new AnimationClip("Wave")
            .SetCurve("Hips/Spine/ArmR", AnimatedProperty.RotationZ, Keys((0f, 70f), (0.3f, -75f), (1.9f, -75f), (2.2f, 70f)))
            .SetCurve("Hips/Spine/ArmR/ForearmR", AnimatedProperty.RotationZ, Keys((0f, 0f), (0.3f, -20f), (0.7f, 35f), (1.1f, -20f), (1.5f, 35f), (1.9f, -20f), (2.2f, 0f)))
            .SetCurve("Hips/Spine/Head", AnimatedProperty.RotationZ, Keys((0f, 0f), (0.4f, -12f), (1.9f, -12f), (2.2f, 0f)))
            .SetCurve("", "_CTRL", Keys((0f, 0f), (0.15f, 0.35f), (0.5f, 0f)));
        AnimatorState idle = controller.AddState("Idle", breathe, loop: true);
        AnimatorState waving = controller.AddState("Wave", wave);
        // The wave leaves by itself at its end, so only the way in needs a trigger. The name must
        // match the one DemoFigureDriver sets.
        idle.AddTransition(waving).OnTrigger("Wave").Blend(0.25f);
        waving.AddTransition(idle).AtEnd().Blend(0.3f);
        return controller;
    }

    static AnimationCurve Keys(params (float Time, float Value)[] keys)
    {
        var curve = new AnimationCurve();
        foreach (var (t, v) in keys) curve.AddKey(t, v);
        return curve;
    }

    /// <summary>An overlay with the figure's health bar (trailing damage and dividers), the castle's
    /// bar with its shield, and the figure's portrait from a camera drawing into a texture.</summary>
    public static void BuildHud(Transform figure)
    {
        Canvas canvas = Canvas.CreateRoot("Demo HUD", sortingOrder: 5);
        RectTransform Panel(string name, Vector2 anchor, Vector2 position, Vector2 size)
        {
            RectTransform rt = RectTransform.Create(name, canvas.Transform);
            // One point for both anchors and the pivot gives the panel a fixed size and makes its
            // position an offset from that point of the canvas; with (0, 1), the top left corner,
            // a negative y goes down.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
            rt.AnchoredPosition = position;
            rt.SizeDelta = size;
            return rt;
        }

        UiImage heroBar = Panel("Hero Bar", new Vector2(0f, 1f), new Vector2(300f, -40f), new Vector2(520f, 44f)).SceneObject.AddComponent<UiImage>();
        heroBar.Material = UiMaterial.ForShader(UiShader.HeroHealthBar);
        // MaxHp has to be set before the bar's Start, which fills the health from it and works out
        // the dividers once.
        heroBar.SceneObject.AddComponent<DemoHealthBar>().MaxHp = 900f;

        UiImage castleBar = Panel("Castle Bar", new Vector2(0f, 1f), new Vector2(300f, -100f), new Vector2(520f, 36f)).SceneObject.AddComponent<UiImage>();
        castleBar.Material = UiMaterial.ForShader(UiShader.CastleHealthBar);
        // These amounts are set once and stay: only the hero bar has a behaviour driving it.
        castleBar.Material.SetFloat("_Health_Amount", 0.72f);
        castleBar.Material.SetFloat("_Damage_Amount", 0.8f);
        castleBar.Material.SetFloat("_Shield_Amount", 0.45f);

        var portrait = new RenderTexture(256, 256, "Figure Portrait");
        var eye = new SceneObject("Portrait Camera");
        eye.Transform.SetParent(figure, false);
        // The camera stands 2.1 in front of the figure and is turned 180 degrees to look back at
        // it. Tilted down by 8 degrees, it aims at about 1.55 - 2.1 * tan 8° = 1.25, just under
        // the torso's centre at 1.31. Both lengths grow with the root's scale.
        eye.Transform.LocalPosition = new Vector3(0f, 1.55f, 2.1f);
        eye.Transform.LocalRotation = Quat.Euler(8f, 180f, 0f);
        Camera camera = eye.AddComponent<Camera>();
        camera.TargetTexture = portrait;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.16f, 0.2f, 0.3f);
        camera.FieldOfView = 40f;
        camera.ApplyRenderFeatures = false;
        RectTransform frame = Panel("Portrait", new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(240f, 240f));
        frame.Pivot = new Vector2(0f, 1f);
        frame.SceneObject.AddComponent<RawImage>().Texture = portrait;
    }
}

/// <summary>Makes the demo figure wave every few seconds.</summary>
internal sealed class DemoFigureDriver : Behaviour
{
    float _next = 1f;

    protected override void Update()
    {
        if (Time.GameTime < _next) return;
        // Counted from now and not from the missed due time, so a long frame costs a delay and
        // never a run of waves. The 4.5 s leave room for the 2.2 s clip and its blends.
        _next = Time.GameTime + 4.5f;
        GetComponent<Animator>()?.SetTrigger("Wave");
    }
}

/// <summary>Knocks the demo bar's health down in steps; the damage trail catches up after a moment.</summary>
internal sealed class DemoHealthBar : Behaviour
{
    static readonly float[] s_hits = [140f, 60f, 210f, 90f, 170f];
    public float MaxHp { get; set; } = 1000f;
    float _hp, _trail, _nextHit = 0.8f, _hitAt;
    int _hitIndex;

    protected override void Start()
    {
        _hp = _trail = MaxHp;
        UiMaterial? m = GetComponent<UiImage>()?.Material;
        // One division per 200 health, as a share of the bar: for 900 that is 0.222, with
        // ceil(4.5) - 1 = 4 dividers, at 200, 400, 600 and 800. A full 800 gives 3, as none is
        // wanted at the bar's end. The 4 / 520 is a width relative to the panel's 520 in BuildHud,
        // so the two change together. MaxHp must be above zero.
        m?.SetVector("_HealthDividerSettings", new Vector4(200f / MaxHp, 4f / 520f, MathF.Max(MathF.Ceiling(MaxHp / 200f) - 1f, 0f), 1f));
    }

    protected override void Update()
    {
        float now = Time.GameTime;
        if (now >= _nextHit)
        {
            _hp -= s_hits[_hitIndex++ % s_hits.Length];
            // The refill comes before anything is drawn, so the bar never shows a tenth or less.
            // From 900 the first five hits leave 230; the sixth, 140 again, leaves 90 and refills
            // health and trail together, so no trail is drawn for it.
            if (_hp <= MaxHp * 0.1f) _hp = _trail = MaxHp;
            _hitAt = now;
            _nextHit = now + 1.6f;
        }
        // The trail waits 0.45 s after a hit, then falls by 60% of MaxHp a second and stops at the
        // health. For 900 that is 540 a second: the largest hit, 210, is caught up in about 0.4 s,
        // well before the next hit at 1.6 s.
        if (now - _hitAt > 0.45f) _trail = MathF.Max(_hp, _trail - MaxHp * 0.6f * Time.DeltaTime);
        if (GetComponent<UiImage>()?.Material is not { } material) return;
        material.SetFloat("_Health_Amount", _hp / MaxHp);
        material.SetFloat("_Damage_Amount", _trail / MaxHp);
    }
}
