using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Screens.Rewards;

namespace Bastionfray.Game.Tests.Screens.Rewards;

/// <summary>The win chest's menu motion.</summary>
public sealed class WinChestAnimatorTests
{
    static ChestRewardMenuAnimator Animator()
    {
        RectTransform root = RectTransform.Create("WinChest");
        root.SceneObject.SetActive(false);
        ChestRewardMenuAnimator animator = root.SceneObject.AddComponent<ChestRewardMenuAnimator>();
        animator.chestIconGroup = RectTransform.Create("ChestGroup", root.Transform);
        animator.chestIcon = RectTransform.Create("Chest", animator.chestIconGroup.Transform);
        animator.winsCounterGroup = RectTransform.Create("Counter", root.Transform);
        animator.winsRequiredText = RectTransform.Create("Wins", animator.winsCounterGroup.Transform);
        animator.winsRequiredText.SceneObject.AddComponent<Label>().Text = "3";
        root.SceneObject.SetActive(true);
        return animator;
    }

    static bool RunUntil(GameFixture f, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames && !done(); i++) f.Frame();
        return done();
    }

    [Fact]
    public void ATickCutShort_StillChangesTheNumberOnce_AndATickPlayedOut_ChangesItOnce()
    {
        using var f = new GameFixture();
        ChestRewardMenuAnimator animator = Animator();
        int changes = 0;
        Routine cut = animator.StartRoutine(animator.PlayWinsTickDown(() => changes++));
        f.Frame(2);
        Tweens.Kill(animator);
        Assert.True(RunUntil(f, () => cut.IsDone, 30), "did not happen: f");
        Assert.Equal(1, changes);

        Routine full = animator.StartRoutine(animator.PlayWinsTickDown(() => changes++));
        Assert.True(RunUntil(f, () => full.IsDone, 120), "did not happen: f");
        Assert.Equal(2, changes);
    }

    [Fact]
    public void TapsDuringTheClaim_GiveNoFeedback_AndTheNextChestsEntryEndsTheClaim()
    {
        using var f = new GameFixture();
        ChestRewardMenuAnimator animator = Animator();
        Routine claim = animator.StartRoutine(animator.PlayBeforeWinChestOpen());
        f.Frame(3);
        animator.PlayNotReadyFeedback();
        Assert.Equal(System.Numerics.Vector2.Zero, animator.chestIconGroup!.AnchoredPosition);
        Assert.True(RunUntil(f, () => claim.IsDone, 200), "did not happen: f");
        Assert.True(animator.IsClaimAnimationRunning);

        Routine entry = animator.StartRoutine(animator.PlayAfterWinChestOpen());
        Assert.True(RunUntil(f, () => entry.IsDone, 200), "did not happen: f");
        Assert.False(animator.IsClaimAnimationRunning);
    }
}
