/*
 * Drives a ResourceContainer against a real inventory and compares the amounts it displays with
 * the amounts owned. Bar builds the widget and Notices builds the announcement panel, while
 * ProgressionFixture supplies the game data and steps the frames. The tests change the inventory
 * through PlayerInventory, then ask for an update, raise the update event or just let frames pass,
 * and read Displayed. The last test joins both widgets and records each change of their combined
 * state, to prove that a counter waits for its own notice.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Progression;

namespace Bastionfray.Game.Tests.Screens.Framework;

/// <summary>The resource bar counts gains up instead of jumping, keeps the pre-match amounts until the gain is counted in, and a gain a notice tells until it shows.</summary>
public sealed class ResourceBarTests
{
    static ResourceContainer Bar()
    {
        // The object stays inactive until both labels are assigned, so the container is first
        // enabled with its references in place.
        var root = new SceneObject("ResourceBar");
        root.SetActive(false);
        ResourceContainer bar = root.AddComponent<ResourceContainer>();
        bar.CoinAmount = new SceneObject("Coins").AddComponent<Label>();
        bar.BuildMatAmount = new SceneObject("Materials").AddComponent<Label>();
        root.SetActive(true);
        return bar;
    }

    /// <summary>
    /// The first update has no earlier amount to count from and shows 100 at once. The later gain
    /// of 50 has to pass through values in between.
    /// </summary>
    [Fact]
    public void FirstUpdate_SetsAtOnce_ALaterGain_CountsUpOverASecond()
    {
        using var f = new ProgressionFixture();
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 100);
        ResourceContainer bar = Bar();
        bar.UpdateRessources();
        Assert.Equal(100, bar.Displayed(InventoryItemType.Coins));

        PlayerInventory.AddItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 50, false);
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        f.Frame(5);
        int midway = bar.Displayed(InventoryItemType.Coins);
        // After five frames the counter must have left 100 but not reached 150, which rules out
        // both a jump and a standstill.
        Assert.InRange(midway, 101, 149);
        Assert.True(f.Run.RunUntil(() => bar.Displayed(InventoryItemType.Coins) == 150, 600), "did not happen: bar.Displayed(InventoryItemType.Coins) == 150");
        Assert.Equal("150", bar.CoinAmount!.Text);
    }

    /// <summary>
    /// A deferred amount is subtracted from what the inventory holds: 100 owned with 30 held back
    /// shows 70. The returned action gives the 30 back.
    /// </summary>
    [Fact]
    public void HeldBackAmount_ShowsOnlyOnRelease_AndDisablingForgetsTheRelease()
    {
        using var f = new ProgressionFixture();
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 100);
        ResourceContainer bar = Bar();
        Action release = bar.DeferRewardDisplay(InventoryItemType.Coins, 30)!;
        bar.UpdateRessources();
        Assert.True(f.Run.RunUntil(() => bar.Displayed(InventoryItemType.Coins) == 70, 600), "did not happen: bar.Displayed(InventoryItemType.Coins) == 70");

        // Switching the bar off and on drops the held 30. The old release action is then called on
        // purpose: if it still counted, the bar would show 130 instead of 100.
        bar.SceneObject.SetActive(false);
        bar.SceneObject.SetActive(true);
        release();
        bar.UpdateRessources();
        Assert.Equal(100, bar.Displayed(InventoryItemType.Coins));
    }

    /// <summary>
    /// The inventory already contains the gains, 100 + 40 coins and 10 + 2 materials, while
    /// ModeManager remembers the amounts from before the match. The bar shows those until
    /// UpdateRessource is called for the type.
    /// </summary>
    [Fact]
    public void AfterAMatch_ThePreMatchAmountsStay_UntilTheGainIsCountedIn()
    {
        using var f = new ProgressionFixture();
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 140);
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, 12);
        ModeManager mode = new SceneObject("Mode").AddComponent<ModeManager>();
        mode.PreGainRessources = new RessourceInfo { GoldValue = 100, MaterialValue = 10 };
        mode.GainedRessources = new RessourceInfo { GoldValue = 40, MaterialValue = 2 };
        ResourceContainer bar = Bar();
        bar.UpdateRessources();
        // Neither a direct update nor the event may reveal the gain early, so both are tried
        // before the counter is read.
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        Assert.Equal(100, bar.Displayed(InventoryItemType.Coins));

        bar.UpdateRessource(InventoryItemType.Coins);
        Assert.True(f.Run.RunUntil(() => bar.Displayed(InventoryItemType.Coins) == 140, 600), "did not happen: bar.Displayed(InventoryItemType.Coins) == 140");
        // Coins are counted in, but materials are not, so the remembered amounts must survive;
        // clearing them now would make the materials jump.
        Assert.NotNull(mode.PreGainRessources);
        bar.UpdateRessource(InventoryItemType.BuildMaterials);
        // Once the second type is counted in, both the earlier amounts and the gains are cleared,
        // and the bar follows the inventory again.
        Assert.True(f.Run.RunUntil(() => mode.PreGainRessources is null, 600), "did not happen: mode.PreGainRessources is null");
        Assert.Equal(12, bar.Displayed(InventoryItemType.BuildMaterials));
        Assert.Null(mode.GainedRessources);
    }
    /// <summary>
    /// No event is raised here, so the counter has to notice the change by itself as frames run.
    /// The amounts go from 20 to 70 by that route, then to 100 only after the release.
    /// </summary>
    [Theory]
    [InlineData(InventoryItemType.Coins)]
    [InlineData(InventoryItemType.BuildMaterials)]
    public void AChangeThatRaisesNoUpdate_ReachesTheCounter_ButAHeldBackAmountStillWaits(InventoryItemType type)
    {
        using var f = new ProgressionFixture();
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, type, 20);
        ResourceContainer bar = Bar();
        bar.UpdateRessources();

        PlayerInventory.AddItem(GameDataManager.Instance?.InventoryData, type, 50, false);   // as the castle tutorial's brick top-up did
        Assert.True(f.Run.RunUntil(() => bar.Displayed(type) == 70, 600), "did not happen: bar.Displayed(type) == 70");

        // The deferral comes before the gain, so no frame sees the extra 30 without it. The
        // inventory then holds 100 while 100 - 30 = 70 stays on display for 90 frames.
        Action release = bar.DeferRewardDisplay(type, 30)!;
        PlayerInventory.AddItem(GameDataManager.Instance?.InventoryData, type, 30, false);
        f.Frame(90);
        Assert.Equal(70, bar.Displayed(type));
        release();
        Assert.True(f.Run.RunUntil(() => bar.Displayed(type) == 100, 600), "did not happen: bar.Displayed(type) == 100");
    }

    /// <summary>The notices' panel as the game builds it, under a canvas of its own.</summary>
    static FloatingTextPanel Notices()
    {
        // The template builds its own backdrop and label, which FloatingTextBehavior needs
        // assigned before it can show a text.
        Templates.Register("Test.Notice", () =>
        {
            RectTransform root = RectTransform.Create("Notice");
            FloatingTextBehavior text = root.SceneObject.AddComponent<FloatingTextBehavior>();
            text.backdrop = UiBuild.Image(root.Transform, "Backdrop", Color.Black);
            text.text = UiBuild.Text(root.Transform, "Label", "", 40f, Color.White);
            return root.SceneObject;
        });
        RectTransform rt = RectTransform.Create("FloatingTexts", Canvas.CreateRoot("Notices").Transform);
        // Held inactive until the prefab is set, so the panel is not enabled without a template to
        // copy.
        rt.SceneObject.SetActive(false);
        FloatingTextPanel panel = rt.SceneObject.AddComponent<FloatingTextPanel>();
        panel.FloatingTextBehaviorPrefab = Templates.Get("Test.Notice").GetComponent<FloatingTextBehavior>();
        rt.SceneObject.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Two gains are booked at once but told one after the other. Coins go from 100 to 180 with the
    /// first notice, and bricks from 20 to 70 only with the second.
    /// </summary>
    [Fact]
    public void EachCounter_MovesWhenTheNoticeOfItsGainShows_NotWhileAnEarlierNoticeIsUp()
    {
        using var f = new ProgressionFixture();
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 100);
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, 20);
        FloatingTextPanel notices = Notices();
        ResourceContainer bar = Bar();
        bar.UpdateRessources();
        var input = new ScriptedInput();
        Input.SetBackend(input);
        // A history of distinct states: Watch adds an entry only when a counter or the shown
        // notice differs from the last one.
        var seen = new List<(int Coins, int Bricks, string? Notice)>();
        void Watch(float seconds)
        {
            // Measured on unscaled time, so the loop's length does not depend on the time scale.
            for (float end = Time.UnscaledTime + seconds; Time.UnscaledTime < end;)
            {
                f.Frame();
                var now = (bar.Displayed(InventoryItemType.Coins), bar.Displayed(InventoryItemType.BuildMaterials), notices.ShownAnnouncement);
                if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
            }
        }

        // As the trophy road books a coin step and says so, then the castle tutorial its bricks.
        PlayerInventory.AddItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 80, false);
        var road = new GrantNotice();
        road.Add(InventoryItemType.Coins, 80, lands: 1f);
        road.Announce(WorldState<NoticeGains>.Of(World.Current).Value, "TrophyRoadGrantX");
        // The top-up is asked for with one more than the threshold as the needed amount, while
        // only 20 bricks are owned. The inventory reaches 70 immediately; only the display lags.
        new SceneObject("Tutorial").AddComponent<TopUpProbe>().Give(InventoryItemType.BuildMaterials, Tutorial_UpgradeCastle.TopUpThreshold + 1, Tutorial_UpgradeCastle.TopUpAmount);
        Assert.Equal(70, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials));
        Watch(10f);
        // Ten seconds on, the first notice still stands because nobody tapped, and so the brick
        // counter has not moved from 20.
        Assert.Equal(("Trophy road: +80 coins", 1), (notices.ShownAnnouncement, notices.PendingAnnouncements));
        Assert.Equal((180, 20), (bar.Displayed(InventoryItemType.Coins), bar.Displayed(InventoryItemType.BuildMaterials)));

        // This tap ends the coin notice and lets the queued brick notice come up.
        input.Press(new Vector2(10f, 10f));
        f.Frame();
        input.Release(new Vector2(10f, 10f));
        Watch(5f);
        Assert.Equal("A gift to get you started: +50 bricks", notices.ShownAnnouncement);
        Assert.Equal((180, 70), (bar.Displayed(InventoryItemType.Coins), bar.Displayed(InventoryItemType.BuildMaterials)));
        // Each counter rose only while the notice of its gain was up.
        foreach (var (before, after) in seen.Zip(seen.Skip(1)))
        {
            // Zipping the list with itself shifted by one pairs each state with its successor. A
            // rise is judged by the notice in the later state, so a counter moving one frame
            // before its notice would fail.
            if (after.Coins > before.Coins) Assert.Equal("Trophy road: +80 coins", after.Notice);
            if (after.Bricks > before.Bricks) Assert.Equal("A gift to get you started: +50 bricks", after.Notice);
        }
    }

    /// <summary>
    /// Gives the test a way to run MenuTutorialSequence's TopUp and AnnounceGift in the order they
    /// depend on: TopUp fills the GrantNotice that AnnounceGift then tells.
    /// </summary>
    sealed class TopUpProbe : MenuTutorialSequence
    {
        public void Give(InventoryItemType item, int needed, int amount)
        {
            var given = new GrantNotice();
            TopUp(item, needed, given, amount);
            AnnounceGift(given);
        }
    }
}
