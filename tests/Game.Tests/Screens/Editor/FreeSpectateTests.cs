using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Tests.Meta.Progression;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>Free spectate: a tap on a built cell goes back to editing it; other releases change nothing.</summary>
public sealed class FreeSpectateTests : IDisposable
{
    readonly ProgressionFixture _f = new();
    readonly CastleEditor _editor;
    readonly CastleEditorUI _panel;

    public FreeSpectateTests()
    {
        _editor = new SceneObject("CastleEditor").AddComponent<CastleEditor>();
        _panel = new SceneObject("CastlePanel").AddComponent<CastleEditorUI>();
        _panel.InitUI();
        _panel.ShowLayer(2);
        _panel.SetSpectateModeEnabled(true);
    }

    public void Dispose() => _f.Dispose();

    bool Tap(float moved, CastleSlotPosition position, int layer)
    {
        _editor.Orbit.BeginTap(new Vector2(300f, 300f), false);
        _editor.Orbit.MoveTap(new Vector2(300f + moved, 300f));
        return _editor.HandleFreeSpectateSlotTap(new Vector2(300f, 300f), position, layer);
    }

    [Fact]
    public void TapOnABuiltCell_LeavesSpectate_AndSelectsTheCellInItsRow()
    {
        Assert.True(_panel.IsSpectating);
        Assert.True(Tap(0f, CastleSlotPosition.MiddleFront, 0));
        Assert.False(_panel.IsSpectating);
        Assert.Equal(0, _editor.m_frontLayer);
        Assert.Equal((CastleSlotPosition.MiddleFront, 0, 0), (_panel.currentSlotPosition, _panel.currentLayer, _panel.currentSlotType));
    }

    [Theory]
    [InlineData(30f, CastleSlotPosition.MiddleFront, 0)]
    [InlineData(0f, CastleSlotPosition.None, -1)]
    [InlineData(0f, CastleSlotPosition.MiddleFront, 2)]
    public void MovedPressEmptySkyOrUnbuiltCell_ChangesNothing(float moved, CastleSlotPosition position, int layer)
    {
        Assert.False(Tap(moved, position, layer));
        Assert.True(_panel.IsSpectating);
        Assert.Equal(-1, _panel.currentSlotType);
    }

    [Fact]
    public void LeavingSpectate_ReturnsToTheRowItStartedFrom()
    {
        _panel.SetSpectateModeEnabled(false);
        Assert.False(_panel.IsSpectating);
        Assert.Equal(2, _editor.m_frontLayer);
    }
}
