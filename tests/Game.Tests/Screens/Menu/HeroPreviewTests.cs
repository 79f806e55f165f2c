using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Menu.HeroPreviews;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>The hero podiums beside the castle and the collection screen's hero preview.</summary>
public sealed class HeroPreviewTests
{
    static Transform Podest(Transform parent, float x)
    {
        var podest = new SceneObject("Podest" + x);
        podest.Transform.SetParent(parent, false);
        podest.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        new SceneObject("Hero_Position").Transform.SetParent(podest.Transform, false);
        return podest.Transform;
    }

    [Fact]
    public void TwoOfThreePodiumsOccupied_CloseRanksAroundTheMiddle_AndTheThirdHides()
    {
        using var f = new ProgressionFixture();
        var row = new SceneObject("Podests");
        row.SetActive(false);
        HeroPresentationPodests podests = row.AddComponent<HeroPresentationPodests>();
        foreach (float x in new[] { -2f, 0f, 2f }) podests.podests.Add(Podest(row.Transform, x));
        foreach (HeroType hero in new[] { HeroType.Cannoneer, HeroType.Archer })
        {
            var model = new SceneObject("Model" + hero);
            model.SetActive(false);
            podests.characters.Add(new PreviewHeroSetting { heroType = hero, template = model });
        }
        Save.HeroSlotData = [new HeroSlotData { HeroType = HeroType.Cannoneer }, new HeroSlotData { HeroType = HeroType.Archer }];

        row.SetActive(true);

        Assert.Equal([-1f, 1f], podests.podests.Take(2).Select(p => p!.LocalPosition.X));
        Assert.False(podests.podests[2]!.SceneObject.ActiveSelf);
        Assert.All(podests.Previews.Take(2), p => Assert.NotNull(p));

        Save.HeroSlotData = [];
        f.Frame();
        Assert.All(podests.podests, p => Assert.False(p!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Preview_KeepsTheModelOfTheHeroShown_AndPlaysItsUpgradeAtMostTwicePerSecond()
    {
        using var f = new ProgressionFixture();
        var template = new SceneObject("Cannoneer");
        template.SetActive(false);
        var effect = new SceneObject("Upgrade");
        effect.SetActive(false);
        HeroPreview preview = new SceneObject("HeroPreview").AddComponent<HeroPreview>();
        preview.HeroSettings.Add(new PreviewHeroSetting { heroType = HeroType.Cannoneer, template = template });
        preview.upgradeEffect = effect.AddComponent<ParticleSystem>();

        Assert.True(preview.Spawn(HeroType.Cannoneer));
        SceneObject shown = preview.Spawned!;
        Assert.True(preview.Spawn(HeroType.Cannoneer));
        Assert.Same(shown, preview.Spawned);
        Assert.False(preview.Spawn(HeroType.Archer));
        Assert.Null(preview.Spawned);

        Assert.True(preview.PlayUpgradeEffect());
        Assert.False(preview.PlayUpgradeEffect());
        float start = Time.UnscaledTime;
        Assert.True(f.Run.RunUntil(() => Time.UnscaledTime - start >= 0.6f, 200), "did not happen: Time.UnscaledTime - start >= 0.6f");
        Assert.True(preview.PlayUpgradeEffect());
    }
}
