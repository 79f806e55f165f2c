using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Game.Battle.Presentation.Cameras;

/// <summary>The match intro's own presentation: while its camera is live (the main camera is off
/// meanwhile) it renders through a camera of its own that sweeps from high over the opponent's
/// castle round to the player's side, and blacks the screen out over its last moments.</summary>
public sealed class IntroFlyover : Behaviour
{
    [Needs] readonly ServiceRef<CameraBehavior> m_CameraBehavior = default;

    public float duration = 2f;
    public float blackoutTime = 0.4f;
    public float radius = 85f;
    public Vector3 centre = new(0f, 4f, 0f);
    public UiImage? blackout;

    [NoClone] float m_Elapsed;
    [NoClone] bool m_Live;
    [NoClone] Camera? m_Render;

    protected override void Awake()
    {
        var so = new SceneObject("IntroRenderCamera");
        m_Render = so.AddComponent<Camera>();
        m_Render.FieldOfView = 60f;
        m_Render.FarClipPlane = 400f;
        m_Render.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (m_Render is not null) Destroy(m_Render.SceneObject);
    }

    public float Progress => Mathx.Clamp01(m_Elapsed / MathF.Max(0.01f, duration));

    protected override void LateUpdate()
    {
        bool live = m_CameraBehavior.Value is { IntroRenderingActive: true } director && ReferenceEquals(director.Current, GetComponent<VirtualCamera>());
        if (m_Render is { IsAlive: true }) m_Render.Enabled = live;
        if (!live)
        {
            m_Live = false;
            return;
        }
        if (!m_Live)
        {
            m_Live = true;
            m_Elapsed = 0f;
        }
        m_Elapsed += Time.DeltaTime;
        float t = Easing.Evaluate(Ease.InOutSine, Progress);
        float angle = (100f + 165f * t) * MathF.PI / 180f;   // from behind the opponent round to behind the player
        float height = 58f - 20f * t;
        var position = centre + new Vector3(MathF.Cos(angle) * radius * 0.7f, height, MathF.Sin(angle) * radius);
        Transform.SetPositionAndRotation(position, Quat.LookRotation(centre - position, Vector3.UnitY));
        m_Render?.Transform.SetPositionAndRotation(position, Transform.Rotation);
        if (blackout is not null)
        {
            float dark = Mathx.Clamp01((m_Elapsed - (duration - blackoutTime)) / MathF.Max(0.01f, blackoutTime));
            blackout.SceneObject.SetActive(dark > 0f);
            blackout.Color = Color.Black with { A = dark };
        }
    }
}
