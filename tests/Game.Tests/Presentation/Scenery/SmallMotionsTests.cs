using System.Numerics;
using Bastionfray.Engine;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Core.Ports.Presentation;

namespace Bastionfray.Game.Tests.Presentation.Scenery;

public sealed class SmallMotionsTests : IDisposable
{
    sealed class Touches : ITouchInput
    {
        public int Released;
        public Vector2 InputScreenPos => Vector2.Zero;
        public void TriggerInputFromAnimation() => Released++;
    }

    readonly GameFixture m_Game = new("SmallMotionsTests");

    public void Dispose() => m_Game.Dispose();

    FlipbookPlayer Flipbook()
    {
        var so = new SceneObject("Flipbook");
        so.AddComponent<MeshFilter>().SharedMesh = Meshes.Quad();
        so.AddComponent<MeshRenderer>();
        FlipbookPlayer player = so.AddComponent<FlipbookPlayer>();
        player.destroyOnEnd = false;
        return player;
    }

    [Fact]
    public void A_flipbook_of_sixteen_frames_at_30_fps_ends_after_16_30_s_and_restarts_when_enabled_again()
    {
        FlipbookPlayer player = Flipbook();
        for (int i = 0; i < 15; i++) m_Game.Host.RunFrame(1f / 30f);
        Assert.True(player.SceneObject.ActiveSelf);
        Assert.Equal(15, player.CurrentFrame);
        var block = new MaterialPropertyBlock();
        player.GetComponent<Renderer>()!.GetPropertyBlock(block);
        Assert.Equal(15f, block.GetFloat("Flipbook_Frame"));
        m_Game.Host.RunFrame(1f / 30f);
        Assert.False(player.SceneObject.ActiveSelf);

        player.SceneObject.SetActive(true);
        Assert.Equal(0, player.CurrentFrame);
        m_Game.Host.RunFrame(0.2f);   // one long frame jumps six frames at once
        Assert.Equal(6, player.CurrentFrame);
    }

    [Fact]
    public void The_variant_picker_shows_one_living_variant_with_only_its_yaw_changed()
    {
        var variants = Enumerable.Range(0, 3).Select(i =>
        {
            var v = new SceneObject("Variant " + i);
            v.Transform.LocalRotation = Quat.Euler(10f, 0f, 20f);
            return (SceneObject?)v;
        }).ToList();
        var picker = new SceneObject("Picker");
        picker.SetActive(false);
        RandomObjectEnabler enabler = picker.AddComponent<RandomObjectEnabler>();
        enabler.objectsToUse = variants;
        picker.SetActive(true);
        Assert.Single(variants, v => v!.ActiveSelf);
        Vector3 e = Quat.ToEuler(enabler.Picked!.Transform.LocalRotation);
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(20f, e.Z, 2);

        SceneObject picked = enabler.Picked;
        foreach (SceneObject? v in variants) SceneObject.Destroy(v!);
        m_Game.Frame();
        picker.SetActive(false);
        picker.SetActive(true);   // nothing left to pick: nothing happens
        Assert.Same(picked, enabler.Picked);
    }

    [Fact]
    public void A_quick_tap_tilts_fully_forward_releases_the_touch_and_tilts_straight_back()
    {
        var touches = new Touches();
        m_Game.Services.Set<ITouchInput>(touches);
        Canvas canvas = Canvas.CreateRoot("Pointer");
        RectTransform pointer = RectTransform.Create("Pointer", canvas.Transform);
        var so = new SceneObject("PointerFollow");
        so.SetActive(false);
        PointerFollowAndTilt tilt = so.AddComponent<PointerFollowAndTilt>();
        tilt.followTarget = pointer;
        tilt.canvas = canvas.GetComponent<RectTransform>();
        so.SetActive(true);

        tilt.TiltForward();
        m_Game.Host.RunSeconds(0.38f);
        Assert.Equal((PointerFollowAndTilt.TiltState.TiltingForward, 0), (tilt.State, touches.Released));
        m_Game.Host.RunSeconds(0.05f);
        Assert.Equal((PointerFollowAndTilt.TiltState.TiltingBack, 1), (tilt.State, touches.Released));
        m_Game.Host.RunSeconds(0.62f);
        Assert.Equal(PointerFollowAndTilt.TiltState.Idle, tilt.State);
        Assert.Equal(1f, pointer.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_death_rest_without_a_body_warns_and_one_with_a_body_falls()
    {
        var dead = new SceneObject("Hero");
        Animator animator = dead.AddComponent<Animator>();
        DeathAnimationRest.Rest(animator);
        Assert.False(animator.Enabled);
        Assert.Single(m_Game.Warnings, w => w.StartsWith("DeathAnimationRest: ", StringComparison.Ordinal));

        var part = new SceneObject("Body", dead.Transform);
        Rigidbody body = part.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        DeathAnimationRest.Rest(animator);
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
    }
}
