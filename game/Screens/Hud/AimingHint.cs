using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Screens.Framework.Animation;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>The first match's aiming line: how to aim while the pointer is up, how to fire while it is held.</summary>
public sealed class AimingHint : Behaviour
{
    public SceneObject? AimText, ShootText;
    /// <summary>The finger marker, shown while the hint is.</summary>
    public PointerFollowAndTilt? Pointer;
    [Needs] readonly ServiceRef<InputHandler> _input = default;

    protected override void Awake()
    {
        AimText?.SetActive(false);
        ShootText?.SetActive(false);
    }

    protected override void OnEnable() => Pointer?.SceneObject.SetActive(true);

    protected override void OnDisable() => Pointer?.SceneObject.SetActive(false);

    protected override void Update()
    {
        bool held = _input.Value?.isPressed == true;
        if (ShootText is { } shoot && shoot.ActiveSelf != held) shoot.SetActive(held);
        if (AimText is { } aim && aim.ActiveSelf == held) aim.SetActive(!held);
    }
}
