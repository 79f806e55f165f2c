using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Heroes;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Menu.HeroPreviews;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Editor.Collection;

/// <summary>
/// The hero page's 3D preview: the <see cref="HeroPreview"/> model turning slowly on a stage far below
/// the world, seen by its own camera that draws into <see cref="Texture"/> for the page's raw image.
/// </summary>
public sealed class HeroPreviewStage : Behaviour, IHeroPreview
{
    public const int TextureWidth = 512, TextureHeight = 320;
    public static readonly Vector3 StagePosition = new(0f, -2000f, 0f);

    public float turnDegreesPerSecond = 25f;
    [NoClone] RenderTexture? _texture;
    [NoClone] Camera? _camera;
    [NoClone] HeroPreview? _preview;

    public static HeroPreviewStage? Instance => World.Current.Services.Get<HeroPreviewStage>();

    public RenderTexture? Texture => _texture;

    public HeroPreview? Preview => _preview;

    protected override void Awake()
    {
        World.Services.Set(this);
        _preview = new SceneObject("HeroPreview", Transform).AddComponent<HeroPreview>();
        _preview.HeroSettings = PreviewHeroSetting.ForEveryHero();
        Transform.Position = StagePosition;
        _texture = new RenderTexture(TextureWidth, TextureHeight, "HeroPreview");
        var eye = new SceneObject("PreviewCamera", Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 1.1f, -4.2f);
        eye.Transform.LocalRotation = Quat.LookRotation(new Vector3(0f, -0.12f, 1f), Vector3.UnitY);
        _camera = eye.AddComponent<Camera>();
        _camera.TargetTexture = _texture;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        _camera.FieldOfView = 30f;
        _camera.Enabled = false;
    }

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
        _texture?.Release();
    }

    protected override void Update() => _preview?.RotateHorizontally(turnDegreesPerSecond * Time.UnscaledDeltaTime);

    /// <summary>Shows the hero's model (kept when it is already the one shown); false when it has none.</summary>
    public bool Spawn(HeroType hero)
    {
        if (_preview is not { } preview) return false;
        SceneObject? before = preview.Spawned;
        if (!preview.Spawn(hero) || preview.Spawned is not { } model) return false;
        if (ReferenceEquals(before, model)) return true;
        // The model only: no physics, no match behaviour; the effects kept for this preview play on.
        foreach (Rigidbody body in model.GetComponentsInChildren<Rigidbody>(true)) body.IsKinematic = true;
        Transform[] shown = [.. model.GetComponentsInChildren<HeroPreviewOnlyFX>(true).SelectMany(fx => fx.previewOnlyFX).OfType<SceneObject>().Select(o => o.Transform)];
        foreach (Behaviour behaviour in model.GetComponentsInChildren<Behaviour>(true))
            if (behaviour is not Renderer && !shown.Any(behaviour.Transform.IsChildOf)) behaviour.Enabled = false;
        Frame(model);
        return true;
    }

    // The camera backs off until the whole model fits the picture's height with a margin.
    void Frame(SceneObject model)
    {
        if (_camera is null) return;
        Bounds? all = null;
        foreach (Renderer renderer in model.GetComponentsInChildren<Renderer>(true))
        {
            Bounds b = renderer.Bounds;
            // Parts not placed yet (or with no geometry) report bounds elsewhere; they do not count.
            if (Vector3.Distance(b.Center, Transform.Position) > 20f) continue;
            if (all is { } sum) { sum.Encapsulate(b); all = sum; }
            else all = b;
        }
        Bounds box = all ?? new Bounds(Transform.Position + Vector3.UnitY, Vector3.One * 2f);
        float half = MathF.Max(box.Size.Y, box.Size.X * TextureHeight / TextureWidth) * 0.5f * 1.15f;
        float distance = half / MathF.Tan(_camera.FieldOfView * 0.5f * Quat.Deg2Rad) + box.Size.Z * 0.5f;
        _camera.Transform.Position = box.Center - Vector3.UnitZ * distance;
        _camera.Transform.Rotation = Quat.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        _camera.Enabled = true;
    }

    public void Despawn()
    {
        _preview?.Despawn();
        if (_camera is not null) _camera.Enabled = false;
    }
}
