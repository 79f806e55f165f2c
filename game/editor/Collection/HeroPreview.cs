using System.Numerics;
using Bastionfray.Engine;
using Color = Bastionfray.Engine.Color;

namespace Bastionfray.Game;

/// <summary>
/// The hero page's 3D preview: the selected hero's model turning slowly on a stage far below the
/// world, seen by its own camera that draws into <see cref="Texture"/> for the page's raw image.
/// </summary>
public sealed class HeroPreview : Behaviour, IHeroPreview
{
    public const int TextureWidth = 512, TextureHeight = 320;
    public static readonly Vector3 StagePosition = new(0f, -2000f, 0f);

    public float turnDegreesPerSecond = 25f;
    public float minEffectInterval = 0.5f;
    [NoClone] RenderTexture? m_texture;
    [NoClone] Camera? m_camera;
    [NoClone] SceneObject? m_model;
    [NoClone] HeroType? m_shown;
    [NoClone] float m_lastEffect = float.NegativeInfinity;

    public static HeroPreview? Instance => World.Current.Services.Get<HeroPreview>();

    public RenderTexture? Texture => m_texture;

    public HeroType? ShownHero => m_shown;

    protected override void Awake()
    {
        World.Services.Set(this);
        Transform.Position = StagePosition;
        m_texture = new RenderTexture(TextureWidth, TextureHeight, "HeroPreview");
        var eye = new SceneObject("PreviewCamera", Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 1.1f, -4.2f);
        eye.Transform.LocalRotation = Quat.LookRotation(new Vector3(0f, -0.12f, 1f), Vector3.UnitY);
        m_camera = eye.AddComponent<Camera>();
        m_camera.TargetTexture = m_texture;
        m_camera.ClearFlags = CameraClearFlags.SolidColor;
        m_camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        m_camera.FieldOfView = 30f;
        m_camera.Enabled = false;
    }

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
        m_texture?.Release();
    }

    protected override void Update()
    {
        if (m_model is { IsAlive: true } model)
            model.Transform.LocalRotation *= Quat.AngleAxis(turnDegreesPerSecond * Time.UnscaledDeltaTime, Vector3.UnitY);
    }

    /// <summary>Shows the hero's model (kept when it is already the one shown); false when it has none.</summary>
    public bool Spawn(HeroType hero)
    {
        if (m_shown == hero && m_model is { IsAlive: true }) return true;
        Despawn();
        SceneObject model;
        try
        {
            model = SceneObject.Instantiate(HeroUnitArt.Template(hero), Transform);
        }
        catch (Exception e)
        {
            Log.Exception(e, "HeroPreview.Spawn " + hero);
            return false;
        }
        // The stand-in shows the model only: no physics, no match behaviour.
        foreach (Rigidbody body in model.GetComponentsInChildren<Rigidbody>(true)) body.IsKinematic = true;
        foreach (Behaviour behaviour in model.GetComponentsInChildren<Behaviour>(true))
            if (behaviour is not Renderer) behaviour.Enabled = false;
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quat.AngleAxis(180f, Vector3.UnitY);
        model.SetActive(true);
        m_model = model;
        m_shown = hero;
        Frame(model);
        return true;
    }

    // The camera backs off until the whole model fits the picture's height with a margin.
    void Frame(SceneObject model)
    {
        if (m_camera is null) return;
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
        float distance = half / MathF.Tan(m_camera.FieldOfView * 0.5f * Quat.Deg2Rad) + box.Size.Z * 0.5f;
        m_camera.Transform.Position = box.Center - Vector3.UnitZ * distance;
        m_camera.Transform.Rotation = Quat.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        m_camera.Enabled = true;
    }

    public void Despawn()
    {
        if (m_model is { IsAlive: true } model) Destroy(model);
        m_model = null;
        m_shown = null;
        if (m_camera is not null) m_camera.Enabled = false;
    }

    /// <summary>A short hop of the model after an upgrade, no more often than <see cref="minEffectInterval"/>.</summary>
    public void PlayUpgradeEffect()
    {
        if (m_model is not { IsAlive: true } model || Time.UnscaledTime - m_lastEffect < minEffectInterval) return;
        m_lastEffect = Time.UnscaledTime;
        model.Transform.TweenPunchScale(new Vector3(0.25f), 0.4f, 6, 0.5f).SetUpdate(true).SetLink(this);
    }
}
