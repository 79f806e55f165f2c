using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Catalogue.Heroes;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Combat;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>Drag aiming with the pointer as a finger: sensitivity, the per-frame clamp, the limits, the lock at the
/// start of the turn, firing on release, and touches the world must not see.</summary>
public sealed class CannonAimTests : IDisposable
{
    readonly ShotFixture _range = new();
    readonly ScriptedInput _input = new();
    readonly InputHandler _handler;

    public CannonAimTests()
    {
        Input.SetBackend(_input);
        _handler = new SceneObject("Input").AddComponent<InputHandler>();
    }

    public void Dispose() => _range.Dispose();

    // Window pixels of the 540 x 960 window count twice, as on the 1080 x 1920 screen the layout is made for.
    [Theory]
    [InlineData(100f, 200f, false, 8f, -10.8f)]
    [InlineData(1000f, -1000f, false, 12f, 10.8f)]
    [InlineData(0f, 100f, true, 0f, 7.2f)]
    public void A_drag_turns_by_the_touch_sensitivity_after_the_move_scale_and_the_per_frame_clamp(float dx, float dy, bool invertY, float yaw, float pitch)
    {
        CannonShooter cannon = ShotFixture.Cannon(Vector3.Zero, null);
        cannon.invertY = invertY;
        Vector2 d = cannon.GetDragAimDelta(dx, dy);
        Assert.Equal(yaw, d.X, 3);
        Assert.Equal(pitch, d.Y, 3);
    }

    void Drag(Vector2 from, Vector2 to, int frames)
    {
        _input.Press(from);
        _range.Frame();
        for (int i = 1; i <= frames; i++)
        {
            _input.MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            _range.Frame();
        }
        _input.Release(to);
        _range.Frame();
    }

    [Fact]
    public void A_drag_in_the_first_moments_of_the_turn_is_ignored_then_aims_up_to_the_limits_and_fires_on_release()
    {
        var effect = new RecordingEffect();
        CannonShooter cannon = ShotFixture.Cannon(new Vector3(0f, 2f, 0f), ShotFixture.Shot(effect), pitch: -10f);
        int spawned = 0;
        void Count(SceneObject _) => spawned++;
        World.Current.Services.GetOrAdd<ProjectileSpawns>().OnProjectileSpawned += Count;
        try
        {
            _range.Frame();
            Drag(new Vector2(200f, 300f), new Vector2(260f, 400f), 5);
            Assert.Equal((0f, -10f), (cannon.TargetYaw, cannon.TargetPitch));
            Assert.Equal(0, spawned);

            _range.Game.Host.RunSeconds(CannonShooter.TURN_START_INPUT_LOCK_SECONDS);
            Drag(new Vector2(100f, 300f), new Vector2(2100f, 3300f), 40);
            Assert.InRange(cannon.Yaw, cannon.maxYaw - 0.01f, cannon.maxYaw);
            Assert.InRange(cannon.Pitch, cannon.minPitch, cannon.minPitch + 0.02f);
            Assert.Equal(1, spawned);
            Assert.True(cannon.hasShotThisTurn);
        }
        finally
        {
            World.Current.Services.GetOrAdd<ProjectileSpawns>().OnProjectileSpawned -= Count;
        }
    }

    /// <summary>Presses at the middle, drags <paramref name="dx"/> pixels sideways over ten frames, holds
    /// still for a second and lets go; returns how far the barrel turned.</summary>
    float DragAside(CannonShooter cannon, float dx)
    {
        cannon.ApplyYawPitchInstant(0f, cannon.Pitch);
        var from = new Vector2(270f, 480f);
        _input.Press(from);
        _range.Frame();
        for (int i = 1; i <= 10; i++)
        {
            _input.MoveTo(from + new Vector2(dx * i / 10f, 0f));
            _range.Frame();
        }
        _range.Game.Host.RunSeconds(1f);
        float turned = cannon.Yaw;
        _input.Release(from + new Vector2(dx, 0f));
        _range.Frame();
        return turned;
    }

    [Fact]
    public void HeroCannon_TurnsByTheSameDegreesPerPixelBothWays_AndStopsWhenTheDragStops()
    {
        SceneObject unit = SceneObject.Instantiate(HeroUnitArt.Template(HeroType.Cannoneer));
        SceneObject rig = unit.GetComponent<HeroContainer>()!.cannonRig!;
        rig.SetActive(true);
        CannonShooter cannon = rig.GetComponent<CannonShooter>()!;
        _range.Game.Host.RunSeconds(CannonShooter.TURN_START_INPUT_LOCK_SECONDS);

        float left = DragAside(cannon, -160f), right = DragAside(cannon, 195f);
        Assert.True(left < 0f && right > 0f, $"left {left}, right {right}");
        Assert.Equal(right / 195f, -left / 160f, 3);
        // From the middle of the window a drag to either edge reaches that side's limit.
        Assert.InRange(right / 195f * 270f, cannon.maxYaw, cannon.maxYaw - cannon.minYaw);
    }

    /// <summary>The first match's shot as shipped: its allowed aims and tolerance read from the content.</summary>
    sealed class ShippedAims : IShotTutorial
    {
        public readonly TutorialAims Aims = TutorialAims.Load(Content.LoadText);
        public int Refused;
        public bool tutorialAimRestrictionEnabled => true;
        public IReadOnlyList<TutorialAimSlot> tutorialAimSlots => Aims.Slots;
        public float tutorialAimTolerance => Aims.Tolerance;
        public void OnTutorialAimRefused() => Refused++;
    }

    // Where the release leaves the aim, in degrees from the first shipped aim, and whether it fires along
    // that aim; the shipped tolerance is 4 degrees in the larger of the two axes.
    public static readonly TheoryData<float, float, bool> Releases = new()
    {
        { 0.5f, -0.3f, true },
        { 2f, 0f, true },
        { 0f, 3.9f, true },
        { -3.9f, 3.9f, true },
        { 4.1f, 0f, false },
        { 0f, 4.1f, false },
        { -4.1f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void GuidedShot_AfterADragThatPassedAnAllowedAimWide_FiresExactlyAlongItWithinTheTolerance_ElseSnapsBack(float yawOff, float pitchOff, bool fires)
    {
        var tutorial = new ShippedAims();
        Assert.True(tutorial.Aims.Tolerance == 4f, $"the table is written for a tolerance of 4 degrees, the content ships {tutorial.Aims.Tolerance}");
        TutorialAimSlot slot = tutorial.Aims.Slots[0];
        // The turn's aim is 2.5 degrees below the allowed aim, well beyond a quarter of the tolerance.
        const float wide = 2.5f;
        CannonShooter cannon = ShotFixture.Cannon(new Vector3(0f, 2f, 0f), ShotFixture.Shot(new RecordingEffect()), pitch: slot.pitch + wide);
        cannon.aimLine = ShotLooks.AddAimLine(new SceneObject("AimLine"));
        World.Current.Services.Set<IShotTutorial>(tutorial);
        _range.Game.Host.RunSeconds(CannonShooter.TURN_START_INPUT_LOCK_SECONDS);
        (float turnYaw, float turnPitch) = (cannon.Yaw, cannon.Pitch);

        // Across the allowed aim from 8 degrees on one side to 8 on the other, then to where it lets go.
        Vector2 perPixel = new(cannon.GetDragAimDelta(1f, 0f).X, cannon.GetDragAimDelta(0f, 1f).Y);
        Vector2 Pixels(float yaw, float pitch) => new Vector2(yaw - turnYaw, pitch - turnPitch) / perPixel;
        var from = new Vector2(270f, 600f);
        _input.Press(from);
        _range.Frame();
        Vector2 at = from;
        foreach (Vector2 to in (Vector2[])[Pixels(slot.yaw - 8f, slot.pitch + wide), Pixels(slot.yaw + 8f, slot.pitch + wide), Pixels(slot.yaw + yawOff, slot.pitch + pitchOff)])
        {
            Vector2 start = at;
            for (int i = 1; i <= 40; i++)
            {
                _input.MoveTo(at = start + (from + to - start) * (i / 40f));
                _range.Frame();
            }
        }
        Assert.True(_range.RunUntil(() => MathF.Abs(cannon.Yaw - cannon.TargetYaw) < 0.005f && MathF.Abs(cannon.Pitch - cannon.TargetPitch) < 0.005f, 300),
            "the barrel did not come to the drag's aim");
        Assert.Equal((slot.yaw + yawOff, slot.pitch + pitchOff), (cannon.Yaw, cannon.Pitch), new AimComparer(0.01f));
        _input.Release(at);
        _range.Frame();

        string where = $"a release {yawOff}, {pitchOff} degrees from ({slot.yaw}, {slot.pitch})";
        if (fires)
        {
            Assert.True(cannon.hasShotThisTurn, $"{where} did not fire");
            Assert.Equal((slot.yaw, slot.pitch), (cannon.Yaw, cannon.Pitch));
            Assert.Equal(0, tutorial.Refused);
            return;
        }
        Assert.False(cannon.hasShotThisTurn, $"{where} fired along ({cannon.Yaw}, {cannon.Pitch})");
        Assert.Equal(1, tutorial.Refused);
        Assert.True(_range.RunUntil(() => (cannon.Yaw, cannon.Pitch) == (turnYaw, turnPitch), 120),
            $"{where} left the aim at ({cannon.Yaw}, {cannon.Pitch}), not back at the turn's ({turnYaw}, {turnPitch})");
    }

    sealed class AimComparer(float within) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= within && MathF.Abs(a.Item2 - b.Item2) <= within;
        public int GetHashCode((float, float) aim) => 0;
    }

    [Fact]
    public void A_popup_that_opens_under_a_held_finger_keeps_that_touch_from_the_world_until_it_lifts()
    {
        var seen = new List<string>();
        var reader = new SceneObject("Reader").AddComponent<FlagReader>();
        reader.Handler = _handler;
        reader.Seen = seen;
        _input.Press(new Vector2(100f, 100f));
        _range.Frame();
        _handler.PushUIInputBlockPopup();
        _input.MoveTo(new Vector2(120f, 100f));
        _range.Frame();
        _handler.PopUIInputBlockPopup();
        _input.MoveTo(new Vector2(140f, 100f));
        _range.Frame();
        _input.Release(new Vector2(140f, 100f));
        _range.Frame();
        _range.Frame();
        _input.Press(new Vector2(100f, 100f));
        _range.Frame();
        _input.Release(new Vector2(100f, 100f));
        _range.Frame();

        Assert.Equal(["down", "", "", "", "", "down", "up"], seen);
    }

    [Fact]
    public void A_spinning_crosshair_part_turns_a_quarter_turn_a_second_and_rolls_the_projectiles_by_its_angle()
    {
        RotatingAdjustableAim aim = new SceneObject("Spinner").AddComponent<RotatingAdjustableAim>();
        _range.Game.Host.RunSeconds(1f);
        Assert.InRange(aim.CurrentAngle, 89f, 91.5f);
        Vector3 rolled = Vector3.Transform(Vector3.UnitX, aim.ProjectileLocalRotation);
        Assert.True(Vector3.Distance(rolled, Vector3.Transform(Vector3.UnitX, Quat.AngleAxis(aim.CurrentAngle, Vector3.UnitZ))) < 1e-4f);
        Assert.True(Vector3.Distance(rolled, Vector3.UnitY) < 0.05f, $"rolled to {rolled}");
    }

    [ExecutionOrder(10)]
    sealed class FlagReader : Behaviour
    {
        public InputHandler? Handler;
        public List<string>? Seen;

        protected override void Update()
        {
            if (Handler is null || Seen is null) return;
            Seen.Add(Handler.isDown ? "down" : Handler.isUp ? "up" : Handler.isPressed ? "held" : "");
        }
    }
}
