using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Presentation.Scenery;

namespace Bastionfray.Game.Tests.Battle.Presentation.Scenery;

public sealed class RandomObjectEnablerTests
{
    const int Seed = 4242;

    static int ActiveCount(RandomObjectEnabler picker) => picker.objectsToUse.Count(o => o is { ActiveSelf: true });

    [Fact]
    public void Enabling_ShowsOneVariant_TurnedAboutYOnly_AndAListOfDestroyedEntriesChangesNothing()
    {
        using var game = new GameFixture();
        EngineRandom.InitState(Seed);
        var holder = new SceneObject("Variants");
        holder.SetActive(false);
        SceneObject[] variants = [.. Enumerable.Range(0, 3).Select(i => new SceneObject("Variant " + i, holder.Transform))];
        foreach (SceneObject v in variants) v.Transform.LocalRotation = Quat.Euler(20f, 0f, -10f);
        RandomObjectEnabler picker = holder.AddComponent<RandomObjectEnabler>();
        picker.objectsToUse = [.. variants];

        var picked = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            holder.SetActive(true);
            Assert.Equal(1, ActiveCount(picker));
            SceneObject shown = variants.Single(v => v.ActiveSelf);
            picked.Add(shown.Name);
            Vector3 angles = shown.Transform.LocalEulerAngles;
            Assert.Equal(20f, angles.X, 2);
            Assert.Equal(-10f, Mathx.DeltaAngle(0f, angles.Z), 2);
            holder.SetActive(false);
        }
        Assert.True(picked.Count > 1, $"seed {Seed}: always {string.Join(",", picked)}");

        foreach (SceneObject v in variants) SceneObject.Destroy(v);
        game.Frame();
        var empty = new SceneObject("Empty");
        empty.SetActive(false);
        RandomObjectEnabler none = empty.AddComponent<RandomObjectEnabler>();
        none.objectsToUse = [.. picker.objectsToUse];
        empty.SetActive(true);
        Assert.True(empty.ActiveSelf);
    }

    [Fact]
    public void TheArenas_PickTheirPropAndBannerVariants_EachTimeOneIsLoaded()
    {
        using var game = new GameFixture();
        EngineRandom.InitState(Seed);
        ArenaAssetManager arenas = ArenaAssetManager.CreateDefault(new SceneObject("Sun").AddComponent<Light>());
        var seen = new HashSet<string>();
        for (int load = 0; load < 4; load++)
        {
            arenas.LoadArena(0);
            RandomObjectEnabler[] pickers = arenas.CurrentArenaInfo!.SceneObject.GetComponentsInChildren<RandomObjectEnabler>();
            Assert.Contains(pickers, p => p.SceneObject.Name == "Banner");
            Assert.Contains(pickers, p => p.SceneObject.Name.EndsWith(" Variants", StringComparison.Ordinal));
            Assert.All(pickers, p => Assert.Equal(1, ActiveCount(p)));
            seen.Add(string.Join("", pickers.Select(p => p.objectsToUse.FindIndex(o => o!.ActiveSelf))));
            // Nothing the castle editor hides picks again when it comes back.
            Assert.DoesNotContain(arenas.CurrentArenaInfo.ObjectsToDisableInEdit, so => so.GetComponentInChildren<RandomObjectEnabler>(true) is not null);
        }
        Assert.True(seen.Count > 1, $"seed {Seed}: the same variants on every load");
    }
}
