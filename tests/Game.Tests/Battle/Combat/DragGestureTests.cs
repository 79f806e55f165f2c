using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Catalogue.Heroes;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Hud;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>Drags of the pointer across the 540 x 960 window, as a finger on the phone it stands in
/// for: how far they turn a hero's cannon, and where a release calls the shot off.</summary>
public sealed class DragGestureTests : IDisposable
{
    readonly ShotFixture _range = new();
    readonly ScriptedInput _input = new();

    public DragGestureTests()
    {
        Input.SetBackend(_input);
        new SceneObject("Input").AddComponent<InputHandler>();
    }

    public void Dispose() => _range.Dispose();

    // The phone's screen is 1080 pixels wide; one of its pixels turns the barrel 0.2 x 0.2 degrees
    // sideways and 0.2 x 0.18 up or down.
    const float PhonePixelsPerWindowPixel = 2f, YawPerPhonePixel = 0.04f, PitchPerPhonePixel = 0.036f;

    // (pointer move per frame, frames): slow and quick, sideways, up, down and slanted, and single
    // jumps beyond what one frame may turn.
    public static readonly TheoryData<string, float, float, int> Gestures = new()
    {
        { "slow right", 2f, 0f, 60 },
        { "slow left", -3f, 0f, 40 },
        { "quick left jumps", -40f, 0f, 4 },
        { "quick right jumps", 60f, 0f, 3 },
        { "one jump right", 180f, 0f, 1 },
        { "one jump left and up", -170f, 160f, 1 },
        { "up", 0f, 25f, 8 },
        { "down", 0f, -20f, 5 },
        { "slanted", -30f, 15f, 5 },
    };

    CannonShooter HeroCannon()
    {
        SceneObject unit = SceneObject.Instantiate(HeroUnitArt.Template(HeroType.Cannoneer));
        SceneObject rig = unit.GetComponent<HeroContainer>()!.cannonRig!;
        rig.SetActive(true);
        CannonShooter cannon = rig.GetComponent<CannonShooter>()!;
        _range.Game.Host.RunSeconds(CannonShooter.TURN_START_INPUT_LOCK_SECONDS);
        cannon.ApplyYawPitchInstant(0f, -12f);
        return cannon;
    }

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_drag_turns_the_heros_cannon_as_far_as_the_same_gesture_on_the_phone(string gesture, float dx, float dy, int frames)
    {
        CannonShooter cannon = HeroCannon();
        var at = new Vector2(270f, 400f);
        _input.Press(at);
        _range.Frame();
        for (int i = 0; i < frames; i++)
        {
            at += new Vector2(dx, dy);
            _input.MoveTo(at);
            _range.Frame();
        }
        _range.Game.Host.RunSeconds(0.5f);

        float yaw = Math.Clamp(dx * frames * PhonePixelsPerWindowPixel * YawPerPhonePixel, cannon.minYaw, cannon.maxYaw);
        float pitch = Math.Clamp(-12f - dy * frames * PhonePixelsPerWindowPixel * PitchPerPhonePixel, cannon.minPitch, cannon.maxPitch);
        Assert.True(MathF.Abs(cannon.Yaw - yaw) < 0.05f && MathF.Abs(cannon.Pitch - pitch) < 0.05f,
            $"{gesture}: the barrel is at ({cannon.Yaw:0.00}, {cannon.Pitch:0.00}), the phone would be at ({yaw:0.00}, {pitch:0.00})");
        _input.Release(at);
        _range.Frame();
    }

    /// <summary>The match screen's cancel zone shown as at the start of a drag.</summary>
    (InGameUI Hud, ReleaseButton Zone) CancelZone()
    {
        InGameUI hud = InGameUITemplate.Build();
        hud.SetShootState(true);
        Canvas.ForceUpdateCanvases();
        return (hud, hud.CancelShotButton!.GetComponent<ReleaseButton>()!);
    }

    // Ends of drags that start in the middle of the field (screen pixels from the bottom left): far to
    // the left at every height, low, and high in the middle.
    [Theory]
    [InlineData(2f, 480f)]
    [InlineData(2f, 300f)]
    [InlineData(2f, 650f)]
    [InlineData(40f, 100f)]
    [InlineData(270f, 5f)]
    [InlineData(270f, 900f)]
    public void A_release_over_the_aim_field_never_cancels(float x, float y)
    {
        (InGameUI hud, _) = CancelZone();
        var from = new Vector2(270f, 480f);
        _input.Press(from);
        _range.Frame();
        for (int i = 1; i <= 10; i++)
        {
            _input.MoveTo(Vector2.Lerp(from, new Vector2(x, y), i / 10f));
            _range.Frame();
            Assert.False(hud.IsCancelArmed, $"the zone arms on the way to ({x}, {y}) at step {i}");
        }
        _input.Release(new Vector2(x, y));
        _range.Frame();
        Assert.False(hud.CheckCanceled(), $"a release at ({x}, {y}) cancelled the shot");
    }

    [Fact]
    public void Over_the_cancel_zone_it_lights_and_the_aim_line_fades_before_the_release_calls_the_shot_off()
    {
        (InGameUI hud, ReleaseButton zone) = CancelZone();
        CannonShooter cannon = HeroCannon();
        UiImage disc = zone.armedImage!;
        Color rest = disc.Color;
        _range.Frame(2);
        LineRenderer line = cannon.aimLine!;
        float shown = line.StartColor.A;
        Vector2 centre = zone.GetComponent<RectTransform>()!.ScreenRect(null).Center;

        _input.Press(new Vector2(300f, 480f));
        _range.Frame();
        _input.MoveTo(centre);
        _range.Frame(2);
        Assert.True(hud.IsCancelArmed, "the zone does not arm under the finger");
        Assert.NotEqual(rest, disc.Color);
        Assert.True(line.StartColor.A < shown * 0.5f, $"the aim line keeps {line.StartColor.A} of {shown} over the zone");

        _input.MoveTo(new Vector2(300f, 480f));
        _range.Frame(2);
        Assert.False(hud.IsCancelArmed);
        Assert.Equal(rest, disc.Color);
        Assert.Equal(shown, line.StartColor.A);

        _input.MoveTo(centre);
        _range.Frame(2);
        _input.Release(centre);
        _range.Frame();
        Assert.False(cannon.hasShotThisTurn, "a release over the lit zone fired");
        Assert.Equal(shown, line.StartColor.A);
    }
}
