using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Presentation.Scenery;

namespace Bastionfray.Game.Tests.Battle.Presentation.Scenery;

public sealed class ArenaAssetManagerTests : IDisposable
{
    readonly GameFixture _game = new("ArenaAssetManagerTests");
    readonly ArenaAssetManager _arenas;
    readonly Light _sun;

    public ArenaAssetManagerTests()
    {
        _sun = new SceneObject("Sun").AddComponent<Light>();
        _arenas = ArenaAssetManager.CreateDefault(_sun);
    }

    public void Dispose() => _game.Dispose();

    SceneObject?[] WindFields => [_arenas.windLeafs, _arenas.windWeed, _arenas.windSnow, _arenas.windLava];

    [Fact]
    public void Every_arena_looks_different_and_shows_its_own_wind()
    {
        Assert.Equal(15, _arenas.ArenaCount);
        var skies = new HashSet<Color>();
        for (int i = 0; i < _arenas.ArenaCount; i++)
        {
            _arenas.LoadArena(i);
            _game.Frame();
            skies.Add(RenderSettings.SkyTopColor);
            Assert.Equal(_arenas.fogColors[i], RenderSettings.FogColor);
            Assert.Equal(_arenas.arenaLightColors[i], _sun.Color);
            int type = _arenas.windType[i];
            for (int w = 0; w < 4; w++) Assert.Equal(w == type, WindFields[w]!.ActiveSelf);
            Assert.Single(SceneObject.FindObjectsByType<ArenaAssetInfo>());
        }
        Assert.Equal(15, skies.Count);
        Assert.Contains(4, _arenas.windType);   // a wind type outside 0..3 shows none
    }

    [Fact]
    public void An_index_past_the_end_logs_and_shows_the_last_arena_with_its_colours()
    {
        _arenas.LoadArena(15);
        Assert.Contains("No arena for lvl 15", _game.Errors);
        Assert.StartsWith("Arena 15 ", _arenas.CurrentArenaInfo!.SceneObject.Name);
        Assert.Equal(_arenas.fogColors[14], RenderSettings.FogColor);
        Assert.Equal(_arenas.skyBoxMaterials[14].Top, RenderSettings.SkyTopColor);
    }

    [Fact]
    public void A_delayed_hide_cancelled_by_showing_again_leaves_the_edit_objects_visible()
    {
        _arenas.objectsToDisableInEditDelay = 0.5f;
        _arenas.LoadArena(0);
        List<SceneObject> hidden = _arenas.CurrentArenaInfo!.ObjectsToDisableInEdit;
        Assert.NotEmpty(hidden);
        var told = new List<bool>();
        _arenas.ObjectsForCastleEditingActiveChanged += told.Add;

        _arenas.EnableObjectsForCastleEditing(false);
        _game.Host.RunSeconds(0.3f);
        Assert.All(hidden, so => Assert.True(so.ActiveSelf));
        _arenas.EnableObjectsForCastleEditing(true);
        _game.Host.RunSeconds(1f);
        Assert.All(hidden, so => Assert.True(so.ActiveSelf));

        _arenas.EnableObjectsForCastleEditing(false);
        _game.Host.RunSeconds(0.6f);
        Assert.All(hidden, so => Assert.False(so.ActiveSelf));
        Assert.Equal([false, true, false], told);
        Assert.False(_arenas.ObjectsForCastleEditingActive);
    }

    [Fact]
    public void The_intro_copy_is_replaced_and_cleared()
    {
        _arenas.SpawnAdditionalIntro(3);
        SceneObject first = _arenas.IntroCopy!;
        _arenas.SpawnAdditionalIntro(5);
        _game.Frame();
        Assert.False(first.IsAlive);
        Assert.StartsWith("Arena 6 ", _arenas.IntroCopy!.Name);
        _arenas.ClearIntro();
        Assert.Null(_arenas.IntroCopy);
    }
}
