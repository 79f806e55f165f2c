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
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;

    public float duration = 2f;
    public float blackoutTime = 0.4f;
    public float radius = 85f;
    public Vector3 centre = new(0f, 4f, 0f);
    public UiImage? blackout;

    [NoClone] float _elapsed;
    [NoClone] bool _live;
    [NoClone] Camera? _render;

    protected override void Awake()
    {
        var so = new SceneObject("IntroRenderCamera");
        _render = so.AddComponent<Camera>();
        _render.FieldOfView = 60f;
        _render.FarClipPlane = 400f;
        _render.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_render is not null) Destroy(_render.SceneObject);
    }

    public float Progress => Mathx.Clamp01(_elapsed / MathF.Max(0.01f, duration));

    protected override void LateUpdate()
    {
        bool live = _cameraBehavior.Value is { IntroRenderingActive: true } director && ReferenceEquals(director.Current, GetComponent<VirtualCamera>());
        if (_render is { IsAlive: true }) _render.Enabled = live;
        if (!live)
        {
            _live = false;
            return;
        }
        if (!_live)
        {
            _live = true;
            _elapsed = 0f;
        }
        _elapsed += Time.DeltaTime;
        float t = Easing.Evaluate(Ease.InOutSine, Progress);
        float angle = (100f + 165f * t) * MathF.PI / 180f;   // from behind the opponent round to behind the player
        float height = 58f - 20f * t;
        var position = centre + new Vector3(MathF.Cos(angle) * radius * 0.7f, height, MathF.Sin(angle) * radius);
        Transform.SetPositionAndRotation(position, Quat.LookRotation(centre - position, Vector3.UnitY));
        _render?.Transform.SetPositionAndRotation(position, Transform.Rotation);
        if (blackout is not null)
        {
            float dark = Mathx.Clamp01((_elapsed - (duration - blackoutTime)) / MathF.Max(0.01f, blackoutTime));
            blackout.SceneObject.SetActive(dark > 0f);
            blackout.Color = Color.Black with { A = dark };
        }
    }
}
