using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Presentation;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Tests.Battle.Presentation.Effects;

public sealed class CustomParticleTests : IDisposable
{
    sealed class Counters(RectTransform panel, RectTransform coin) : IRewardCounters
    {
        public int Pulses;
        public RectTransform? MainMenuPanel => panel;
        public RectTransform? Counter(RewardCounter counter) => counter == RewardCounter.Coin ? coin : null;
        public void PlayArrivalFeedback(RectTransform target) => Pulses++;
    }

    readonly GameFixture _game = new("CustomParticleTests");
    readonly CustomParticle _icons;
    readonly RectTransform _panel, _coin;
    readonly List<float> _updates = new();

    public CustomParticleTests()
    {
        Canvas canvas = Canvas.CreateRoot("Menu");
        _panel = RectTransform.Create("MainMenuPanel", canvas.Transform);
        _coin = RectTransform.Create("CoinTarget", canvas.Transform);
        _coin.SizeDelta = new Vector2(40f);
        _coin.Transform.Position = new Vector3(400f, 900f, 0f);
        _icons = new SceneObject("CustomParticle").AddComponent<CustomParticle>();
        _icons.ConfigurePreview(OverlayUiCamera.Instance, canvas.Transform);
        _icons.particlePrefabs = RewardIcons.Build();
        _icons.circleRadius = 60f;
        _icons.jumpPower = 15f;
        OWKEventManager.StartListening(EventName.UpdateRessources, () => _updates.Add(Time.GameTime));
        _game.Frame();
    }

    public void Dispose() => _game.Dispose();

    int FlyingIcons => SceneObject.FindObjectsByType<UiImage>().Count(i => i.SceneObject.Name.StartsWith("Icon ", StringComparison.Ordinal));

    [Fact]
    public void Eight_icons_erupt_for_0_315_s_and_fly_for_0_305_s_so_the_flight_ends_at_its_total()
    {
        (float e, float f) = _icons.BurstTimings(0.9f, 8, singleDuration: false);
        Assert.Equal(0.315f, e, 5);
        Assert.Equal(0.305f, f, 5);
        Assert.Equal((0.315f, 0.9f), (_icons.BurstTimings(0.9f, 8, true).Eruption, _icons.BurstTimings(0.9f, 8, true).Flight));

        _icons.spawnIntervalRandom = _icons.moveDelayStep = _icons.moveDelayRandom = 0f;
        float start = Time.GameTime, done = -1f;
        int arrived = 0;
        _icons.SpawnFromScreenToTarget(1, new Vector2(270f, 480f), _coin, 8, 0f, false, () => done = Time.GameTime, () => arrived++);
        for (int i = 0; i < 400 && done < 0f; i++) _game.Host.RunFrame(0.005f);   // short frames: waits end on time
        Assert.Equal(8, arrived);
        Assert.InRange(done - start, 0.9f - 0.01f, 0.9f + 0.03f);   // the last icon leaves at 7 × 0.04 s
        _game.Frame();
        Assert.Equal(0, FlyingIcons);
    }

    [Fact]
    public void While_the_menu_presentation_is_skipped_a_flight_ends_in_half_its_time()
    {
        new SceneObject("SequenceManager").AddComponent<SequenceManager>().RequestSkip();
        _icons.spawnIntervalRandom = _icons.moveDelayStep = _icons.moveDelayRandom = 0f;
        float start = Time.GameTime, done = -1f;
        _icons.SpawnFromScreenToTarget(1, new Vector2(270f, 480f), _coin, 8, 0f, false, () => done = Time.GameTime);
        for (int i = 0; i < 400 && done < 0f; i++) _game.Host.RunFrame(0.005f);
        Assert.InRange(done - start, 0.45f - 0.01f, 0.45f + 0.03f);
    }

    [Fact]
    public void A_flight_whose_target_goes_is_cancelled_once_and_never_completes()
    {
        int cancelled = 0, completed = 0;
        _icons.SpawnFromScreenToTarget(4, new Vector2(100f, 100f), _coin, 8, 0f, false, () => completed++, onCancelled: () => cancelled++);
        _game.Host.RunSeconds(0.3f);
        Assert.True(FlyingIcons > 0);
        SceneObject.Destroy(_coin.SceneObject);
        _game.Host.RunSeconds(1.5f);
        Assert.Equal((1, 0), (cancelled, completed));
        Assert.Equal(0, FlyingIcons);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void A_burst_of_fewer_than_two_flies_one_icon(int count, int expected)
    {
        int arrived = 0, completed = 0;
        _icons.SpawnFromScreenToTarget(7, new Vector2(-50f, 2000f), _coin, count, 0f, false, () => completed++, () => arrived++);
        _game.Host.RunSeconds(1.5f);
        Assert.Equal((expected, 1), (arrived, completed));
    }

    [Theory]
    [InlineData(true, 0.8f)]    // with the main menu: once the coins have flown
    [InlineData(false, 0f)]     // without it the counters update at once
    public void AddCoinFX_raises_UpdateRessources_after_the_flight(bool withMenu, float after)
    {
        var counters = new Counters(_panel, _coin);
        if (withMenu) _game.Services.Set<IRewardCounters>(counters);
        float start = Time.GameTime;
        _icons.AddCoinFX(5);
        _game.Host.RunSeconds(2f);
        Assert.Single(_updates);
        Assert.InRange(_updates[0] - start, after, after + 0.04f);
        Assert.Empty(_game.Warnings);
    }

    [Fact]
    public void A_collected_resource_flight_without_update_on_arrival_still_updates_after_0_8_s()
    {
        var counters = new Counters(_panel, _coin);
        _game.Services.Set<IRewardCounters>(counters);
        bool done = false;
        float start = Time.GameTime;
        _icons.AddCollectedResourceFX(InventoryItemType.Coins, 4, null, () => done = true, updateOnArrival: false);
        _game.Host.RunSeconds(2f);
        Assert.True(done);
        Assert.Single(_updates);
        Assert.InRange(_updates[0] - start, 0.8f, 0.84f);
        Assert.Equal(4, counters.Pulses);

        _updates.Clear();
        done = false;
        _icons.AddCollectedResourceFX((InventoryItemType)7, 4, null, () => done = true);
        Assert.True(done);
        Assert.Single(_updates);
    }
}
