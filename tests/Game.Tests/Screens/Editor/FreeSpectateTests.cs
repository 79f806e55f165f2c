using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Tests.Meta.Progression;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>Free spectate: a tap on a built cell goes back to editing it; other releases change nothing.</summary>
public sealed class FreeSpectateTests : IDisposable
{
    readonly ProgressionFixture f = new();
    readonly CastleEditor editor;
    readonly CastleEditorUI panel;

    public FreeSpectateTests()
    {
        editor = new SceneObject("CastleEditor").AddComponent<CastleEditor>();
        panel = new SceneObject("CastlePanel").AddComponent<CastleEditorUI>();
        panel.InitUI();
        panel.ShowLayer(2);
        panel.SetSpectateModeEnabled(true);
    }

    public void Dispose() => f.Dispose();

    bool Tap(float moved, CastleSlotPosition position, int layer)
    {
        editor.Orbit.BeginTap(new Vector2(300f, 300f), false);
        editor.Orbit.MoveTap(new Vector2(300f + moved, 300f));
        return editor.HandleFreeSpectateSlotTap(new Vector2(300f, 300f), position, layer);
    }

    [Fact]
    public void TapOnABuiltCell_LeavesSpectate_AndSelectsTheCellInItsRow()
    {
        Assert.True(panel.IsSpectating);
        Assert.True(Tap(0f, CastleSlotPosition.MiddleFront, 0));
        Assert.False(panel.IsSpectating);
        Assert.Equal(0, editor.m_frontLayer);
        Assert.Equal((CastleSlotPosition.MiddleFront, 0, 0), (panel.currentSlotPosition, panel.currentLayer, panel.currentSlotType));
    }

    [Theory]
    [InlineData(30f, CastleSlotPosition.MiddleFront, 0)]
    [InlineData(0f, CastleSlotPosition.None, -1)]
    [InlineData(0f, CastleSlotPosition.MiddleFront, 2)]
    public void MovedPressEmptySkyOrUnbuiltCell_ChangesNothing(float moved, CastleSlotPosition position, int layer)
    {
        Assert.False(Tap(moved, position, layer));
        Assert.True(panel.IsSpectating);
        Assert.Equal(-1, panel.currentSlotType);
    }

    [Fact]
    public void LeavingSpectate_ReturnsToTheRowItStartedFrom()
    {
        panel.SetSpectateModeEnabled(false);
        Assert.False(panel.IsSpectating);
        Assert.Equal(2, editor.m_frontLayer);
    }
}
