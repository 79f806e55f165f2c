/*
 * Tests the port through which the screens see the battle pass manager. Each test builds a rig
 * with one running scheduled pass and a matching container, initializes it, and compares what the
 * port reports with the manager itself. The port depends on the manager being registered in the
 * world's services, so one test removes and restores it there; the other checks the mapped pass
 * and the refusal of an altered one.
 */
using Bastionfray.Backend.LiveOps;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.SeasonPass;

namespace Bastionfray.Game.Tests.SeasonPass;

/// <summary>The screens' port over the manager: its state changes follow the manager the world holds, and claims ask about the view shown.</summary>
public sealed class BattlePassScreensPortTests
{
    /// <summary>
    /// The listener subscribes once and stays subscribed while the manager leaves and returns, so
    /// the port has to detach from and reattach to the manager by itself.
    /// </summary>
    [Fact]
    public void AListenerHearsTheManager_OnlyWhileTheWorldHoldsIt_AndUntilItLeaves()
    {
        using var rig = new SeasonPassRig(new FakeSchedule(("battle_pass", "c", "c-1", FeatureState.Running)), new FakeContainer("c", "c-1"));
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        int heard = 0;
        Action listener = () => Interlocked.Increment(ref heard);
        rig.Screens.StateChanged += listener;

        rig.Pass.NotifyStateChanged();
        Assert.Equal(1, heard);

        // Only the registration goes away; the manager object lives on and can still notify, which
        // must no longer reach the listener.
        rig.Pass.World.Services.Remove(rig.Pass);
        Assert.Null(rig.Screens.Controller);
        Assert.Null(rig.Screens.CurrentPass);
        rig.Pass.NotifyStateChanged();
        Assert.Equal(1, heard);

        rig.Pass.World.Services.Set(rig.Pass);
        Assert.Same(rig.Pass, rig.Screens.Controller);
        rig.Pass.NotifyStateChanged();
        // Exactly one more call shows that the return did not attach the port twice.
        Assert.Equal(2, heard);

        rig.Screens.StateChanged -= listener;
        rig.Pass.NotifyStateChanged();
        Assert.Equal(2, heard);
    }

    [Fact]
    public void ThePassShown_MapsTheServersTracks_AndOnlyAPassReadThroughThePortIsAnswered()
    {
        using var rig = new SeasonPassRig(new FakeSchedule(("battle_pass", "c", "c-1", FeatureState.Running)), new FakeContainer("c", "c-1"));
        Assert.True(rig.Initialize(), rig.Pass.LastError);

        SeasonPassShownPass shown = rig.Screens.CurrentPass!;
        var feature = rig.Pass.GetCurrentPresentationFeature()!;
        Assert.Equal((feature.ContainerId, feature.InstanceId, feature.EndUtc, feature.HeroType), (shown.ContainerId, shown.InstanceId, shown.EndUtc, shown.HeroType));
        // Compared by reference: the revision is the feature's data object itself, so new data can
        // be told from old by identity.
        Assert.Same(feature.Data, shown.Revision);
        // Sorted on both sides, because dictionary key order is not guaranteed.
        Assert.Equal(feature.Tracks.Keys.Order(), shown.Tracks.Keys.Order());
        Assert.Equal(feature.Tracks[SeasonPassKeys.PremiumTrack].Locked, shown.Tracks[SeasonPassKeys.PremiumTrack]!.Locked);
        Assert.Equal(rig.Pass.IsRewardClaimedForPresentation(feature, SeasonPassKeys.FreeTrack, 1), rig.Screens.IsRewardClaimed(shown, SeasonPassKeys.FreeTrack, 1));

        // The copy differs only in its instance ID. It must raise an exception rather than return
        // false, which would look like a reward that cannot be claimed yet.
        Assert.Throws<ArgumentException>(() => rig.Screens.CanClaimShown(shown with { InstanceId = "c-2" }, SeasonPassKeys.FreeTrack, 1));
    }
}
