/*
 * Tests the animator by running whole engine frames, or a single Update(0), on a small figure and
 * reading back its transforms, state info and material properties. Figure builds the hierarchy,
 * the two-state controller and the recorders for state exits, and each test makes its own.
 * Expected values follow from frame counts at 60 frames per second and from an arm height that is
 * twice the wave's normalized time. EngineFixture supplies the frame loop and the collected
 * warnings and is disposed after each test.
 */
using System.Numerics;
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Length of one frame. The frame counts in the tests rest on it: 6 frames are 0.1 s and 15
    /// frames are the whole 0.25 s blend.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>A figure whose arm rises from 0 to 2 over the one-second "Wave" state, entered from
    /// "Idle" on the trigger "Wave" and left at its end, both with a 0.25 s blend.</summary>
    sealed class Figure
    {
        public readonly SceneObject Root = new("Figure");
        public readonly Transform Arm;
        public readonly MeshRenderer Body;
        public readonly Animator Animator;
        public readonly AnimatorController Controller = new("Figure");
        public readonly Material Shared = new(BuiltinShaders.Lit);
        public readonly List<(string Animator, float NormalizedTime)> Exits = new();
        public readonly ExitRecorder Recorder;

        /// <summary>
        /// The flag chooses between a coded routine and a curve clip that describe the same
        /// one-second motion, so one set of expected values fits both.
        /// </summary>
        public Figure(bool routine = false)
        {
            Arm = new SceneObject("Arm", Root.Transform).Transform;
            Root.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(1f);
            Body = Root.AddComponent<MeshRenderer>();
            Body.SharedMaterial = Shared;
            IAnimationMotion wave = routine
                ? new AnimationRoutine(1f, (pose, t) =>
                {
                    // At t = 0.5 this gives a height of 1 and a _Damaged value of 0.5, the same as
                    // the linear curves below.
                    pose.SetLocalPosition(pose.Find("Arm")!, new Vector3(0f, 2f * t, 0f));
                    pose.SetFloat(Body, "_Damaged", t);
                })
                : new AnimationClip("Wave")
                    .SetCurve("Arm", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 0f, 1f, 2f))
                    .SetCurve("", "_Damaged", AnimationCurve.Linear(0f, 0f, 1f, 1f));
            // The tests count on Idle being the state in which the animator starts. It has no
            // motion, so the arm then rests at its default height of 0.
            AnimatorState idle = Controller.AddState("Idle", loop: true);
            AnimatorState waving = Controller.AddState("Wave", wave);
            idle.AddTransition(waving).OnTrigger("Wave").Blend(0.25f);
            waving.AddTransition(idle).AtEnd().Blend(0.25f);
            // Added before the recorder on purpose: the recorder hears the exit only if the
            // animator carries on after this one throws.
            waving.AddBehaviour<Throwing>();
            Recorder = waving.AddBehaviour<ExitRecorder>();
            // A second way to observe the exit, through the state's event, which is later compared
            // with what the behaviour recorded.
            waving.Exited += (a, info) => Exits.Add((a.Name, info.NormalizedTime));
            Animator = Root.AddComponent<Animator>();
            Animator.Controller = Controller;
        }

        public float ArmY => Arm.LocalPosition.Y;
        public bool In(string state) => Animator.GetCurrentAnimatorStateInfo(0).IsName(state);
    }

    sealed class Throwing : StateMachineBehaviour
    {
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("broken behaviour");
    }

    public sealed class ExitRecorder : StateMachineBehaviour
    {
        public readonly List<(Animator Animator, float NormalizedTime)> Exits = new();
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Exits.Add((animator, stateInfo.NormalizedTime));
    }

    [Fact]
    public void A_trigger_blends_from_idle_into_its_state_and_back_at_the_end()
    {
        var f = new Figure();
        _engine.Frame(5);
        Assert.True(f.In("Idle"));
        Assert.True(f.Animator.IsSleeping, "an idle animator leaves the frame loop");
        Assert.Equal(0f, f.ArmY);

        f.Animator.SetTrigger("Wave");
        Assert.False(f.Animator.IsSleeping);
        // This frame consumes the trigger and starts the blend; the frames counted below come
        // after it.
        _engine.Frame();
        Assert.True(f.Animator.IsInTransition(0));
        Assert.False(f.Animator.IsTriggerSet("Wave"), "the transition used the trigger up");

        _engine.Frame(6);   // 0.1 s into the blend: weight 0.4 of the wave at 0.1 s (y 0.2)
        Assert.Equal(0.08f, f.ArmY, 3);
        Assert.True(f.Animator.GetNextAnimatorStateInfo(0).IsName("Wave"));

        // With the 6 frames before, this makes 15, or 0.25 s. The blend is complete and the wave,
        // a quarter through, puts the arm at 2 * 0.25 = 0.5.
        _engine.Frame(9);
        Assert.True(f.In("Wave"));
        Assert.False(f.Animator.IsInTransition(0));
        Assert.Equal(0.5f, f.ArmY, 2);

        Assert.True(_engine.Host.RunUntil(() => f.Animator.IsInTransition(0), 120), "did not happen: f.Animator.IsInTransition(0)");
        Assert.True(f.Animator.GetNextAnimatorStateInfo(0).IsName("Idle"));
        // The transition has begun, but Wave is not left until its blend out is over, so no exit
        // may be recorded yet.
        Assert.Empty(f.Exits);
        _engine.Frame(8);   // halfway out: the arm is between the end pose and the default
        // 8 frames are about 0.133 s of the 0.25 s blend, which leaves some 47% of the end height
        // 2, or about 0.93. The wide range allows for a frame or two of difference.
        Assert.InRange(f.ArmY, 0.6f, 1.4f);

        Assert.True(_engine.Host.RunUntil(() => f.In("Idle"), 30), "did not happen: f.In(\"Idle\")");
        (string who, float left) = Assert.Single(f.Exits);
        Assert.Equal("Figure", who);
        Assert.InRange(left, 1.25f, 1.25f + 2 * Dt);   // left after the blend out, not at the start of it
        // The state's behaviours hear the same exit, past one that throws.
        (Animator heard, float at) = Assert.Single(f.Recorder.Exits);
        Assert.Same(f.Animator, heard);
        Assert.Equal(left, at);
        _engine.Frame(2);
        Assert.Equal(0f, f.ArmY);
        Assert.True(f.Animator.IsSleeping);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_at_half_samples_the_middle_of_curves_and_routines_without_copying_the_material(bool routine)
    {
        var f = new Figure(routine);
        f.Animator.Play("Wave", 0, 0.5f);
        // A step of zero applies the pose without moving time, so the values belong exactly to the
        // normalized time 0.5.
        f.Animator.Update(0f);

        Assert.Equal(1f, f.ArmY, 4);
        AnimatorStateInfo info = f.Animator.GetCurrentAnimatorStateInfo(0);
        // A state answers to its short name and to the name prefixed with its layer.
        Assert.True(info.IsName("Wave") && info.IsName("Base Layer.Wave"));
        Assert.Equal(0.5f, info.NormalizedTime, 4);
        Assert.Equal(1f, info.Length);
        // The animated value must land in the renderer's property block. The shared material stays
        // the same object and keeps its 0, so other users of it are unaffected.
        var block = new MaterialPropertyBlock();
        f.Body.GetPropertyBlock(block);
        Assert.Equal(0.5f, block.GetFloat("_Damaged"), 4);
        Assert.Same(f.Shared, f.Body.SharedMaterial);
        Assert.Equal(0f, f.Shared.GetFloat("_Damaged"));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void Time_scale_zero_freezes_only_scaled_animators(AnimatorUpdateMode mode, float expected)
    {
        var f = new Figure();
        f.Animator.UpdateMode = mode;
        f.Animator.Play("Wave");
        Time.TimeScale = 0f;
        // 30 frames are 0.5 s of unscaled time, half of the one-second wave, which puts the arm at
        // 1. With scaled time nothing advances and both values stay 0.
        _engine.Frame(30);
        Assert.Equal(expected, f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(expected * 2f, f.ArmY, 3);
    }

    [Fact]
    public void A_deactivated_figure_stops_and_comes_back_from_its_default_state()
    {
        var f = new Figure();
        var holder = new SceneObject("Holder");
        // The parent is switched off rather than the figure, so the animator has to react to an
        // inactive ancestor.
        f.Root.Transform.SetParent(holder.Transform, false);
        f.Animator.Play("Wave");
        _engine.Frame(12);
        float y = f.ArmY;
        holder.SetActive(false);
        _engine.Frame(12);
        // Deactivation freezes the last pose and does not reset it; the reset comes with the first
        // frame after reactivation, which starts in Idle instead of resuming the wave.
        Assert.Equal(y, f.ArmY);

        holder.SetActive(true);
        _engine.Frame();
        Assert.True(f.In("Idle"));
        Assert.Equal(0f, f.ArmY);
    }

    [Fact]
    public void Time_keeps_running_while_asleep_and_Rebind_puts_everything_back()
    {
        var f = new Figure();
        _engine.Frame();
        f.Controller.AddBool("Hurt");   // declared after the animator started
        AnimatorState hurt = f.Controller.AddState("Hurt", new AnimationClip().SetCurve("Arm", AnimatedProperty.ScaleX, AnimationCurve.Constant(0f, 1f, 3f)));
        // Any state includes Hurt itself, and the bool stays true, so without this setting the
        // state could be entered again and again.
        f.Controller.AddAnyStateTransition(hurt).When("Hurt", true).CanTransitionToSelf = false;
        _engine.Frame(29);
        Assert.True(f.Animator.IsSleeping);
        // 1 + 29 frames are 0.5 s. The animator slept through much of it, yet its time still
        // counts, with the motionless Idle state taken as one second long.
        Assert.Equal(0.5f, f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);

        f.Animator.SetBool("Hurt", true);
        _engine.Frame(2);
        Assert.True(f.In("Hurt"));
        Assert.Equal(3f, f.Arm.LocalScale.X, 4);

        f.Animator.Rebind();
        // Rebind must undo all three kinds of state: the animated scale goes from 3 back to 1, the
        // parameter returns to false, and the state machine restarts in Idle at time 0.
        Assert.Equal(1f, f.Arm.LocalScale.X);
        Assert.False(f.Animator.GetBool("Hurt"));
        Assert.True(f.In("Idle"));
        Assert.Equal(0f, f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Unknown_names_warn_and_change_nothing_and_clones_animate_their_own_hierarchy()
    {
        var f = new Figure();
        // Three different mistakes, one warning each: an undeclared trigger, a float written to a
        // parameter that is a trigger, and a state that does not exist.
        f.Animator.SetTrigger("Jump");
        f.Animator.SetFloat("Wave", 1f);
        f.Animator.Play("Dance");
        Assert.Equal(3, _engine.Warnings.Count());
        Assert.True(f.In("Idle"));
        Assert.False(f.Animator.HasState(0, Animator.StringToHash("Dance")));
        Assert.True(f.Animator.HasState(0, Animator.StringToHash("Wave")));

        SceneObject copy = SceneObject.Instantiate(f.Root);
        var copied = copy.GetComponent<Animator>()!;
        Assert.Same(f.Controller, copied.Controller);
        // Normalized time 1 is the end of the wave, where the arm stands at 2. The original's arm
        // stays at 0, so the clone shares the controller but moves only its own objects.
        copied.Play("Wave", 0, 1f);
        copied.Update(0f);
        Assert.Equal(2f, copy.Transform.Find("Arm")!.LocalPosition.Y, 4);
        Assert.Equal(0f, f.ArmY);
    }
}
