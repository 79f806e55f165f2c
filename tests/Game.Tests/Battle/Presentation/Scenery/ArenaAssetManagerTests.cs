using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Presentation.Scenery;

namespace Bastionfray.Game.Tests.Battle.Presentation.Scenery;

public sealed class ArenaAssetManagerTests : IDisposable
{
    readonly GameFixture m_Game = new("ArenaAssetManagerTests");
    readonly ArenaAssetManager m_Arenas;
    readonly Light m_Sun;

    public ArenaAssetManagerTests()
    {
        m_Sun = new SceneObject("Sun").AddComponent<Light>();
        m_Arenas = ArenaAssetManager.CreateDefault(m_Sun);
    }

    public void Dispose() => m_Game.Dispose();

    SceneObject?[] WindFields => [m_Arenas.windLeafs, m_Arenas.windWeed, m_Arenas.windSnow, m_Arenas.windLava];

    [Fact]
    public void Every_arena_looks_different_and_shows_its_own_wind()
    {
        Assert.Equal(15, m_Arenas.ArenaCount);
        var skies = new HashSet<Color>();
        for (int i = 0; i < m_Arenas.ArenaCount; i++)
        {
            m_Arenas.LoadArena(i);
            m_Game.Frame();
            skies.Add(RenderSettings.SkyTopColor);
            Assert.Equal(m_Arenas.fogColors[i], RenderSettings.FogColor);
            Assert.Equal(m_Arenas.arenaLightColors[i], m_Sun.Color);
            int type = m_Arenas.windType[i];
            for (int w = 0; w < 4; w++) Assert.Equal(w == type, WindFields[w]!.ActiveSelf);
            Assert.Single(SceneObject.FindObjectsByType<ArenaAssetInfo>());
        }
        Assert.Equal(15, skies.Count);
        Assert.Contains(4, m_Arenas.windType);   // a wind type outside 0..3 shows none
    }

    [Fact]
    public void An_index_past_the_end_logs_and_shows_the_last_arena_with_its_colours()
    {
        m_Arenas.LoadArena(15);
        Assert.Contains("No arena for lvl 15", m_Game.Errors);
        Assert.StartsWith("Arena 15 ", m_Arenas.CurrentArenaInfo!.SceneObject.Name);
        Assert.Equal(m_Arenas.fogColors[14], RenderSettings.FogColor);
        Assert.Equal(m_Arenas.skyBoxMaterials[14].Top, RenderSettings.SkyTopColor);
    }

    [Fact]
    public void A_delayed_hide_cancelled_by_showing_again_leaves_the_edit_objects_visible()
    {
        m_Arenas.objectsToDisableInEditDelay = 0.5f;
        m_Arenas.LoadArena(0);
        List<SceneObject> hidden = m_Arenas.CurrentArenaInfo!.ObjectsToDisableInEdit;
        Assert.NotEmpty(hidden);
        var told = new List<bool>();
        m_Arenas.ObjectsForCastleEditingActiveChanged += told.Add;

        m_Arenas.EnableObjectsForCastleEditing(false);
        m_Game.Host.RunSeconds(0.3f);
        Assert.All(hidden, so => Assert.True(so.ActiveSelf));
        m_Arenas.EnableObjectsForCastleEditing(true);
        m_Game.Host.RunSeconds(1f);
        Assert.All(hidden, so => Assert.True(so.ActiveSelf));

        m_Arenas.EnableObjectsForCastleEditing(false);
        m_Game.Host.RunSeconds(0.6f);
        Assert.All(hidden, so => Assert.False(so.ActiveSelf));
        Assert.Equal([false, true, false], told);
        Assert.False(m_Arenas.ObjectsForCastleEditingActive);
    }

    [Fact]
    public void The_intro_copy_is_replaced_and_cleared()
    {
        m_Arenas.SpawnAdditionalIntro(3);
        SceneObject first = m_Arenas.IntroCopy!;
        m_Arenas.SpawnAdditionalIntro(5);
        m_Game.Frame();
        Assert.False(first.IsAlive);
        Assert.StartsWith("Arena 6 ", m_Arenas.IntroCopy!.Name);
        m_Arenas.ClearIntro();
        Assert.Null(m_Arenas.IntroCopy);
    }
}
