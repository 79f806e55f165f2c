using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>Dragging an owned block of the catalogue during layout editing.</summary>
public sealed class CatalogDragTests : IDisposable
{
    readonly ProgressionFixture _f = new();
    readonly ScriptedInput _input = new();
    readonly CastleEditorUI _panel;

    public CatalogDragTests()
    {
        Input.SetBackend(_input);
        new SceneObject("CastleEditor").AddComponent<CastleEditor>();
        _panel = new SceneObject("CastlePanel").AddComponent<CastleEditorUI>();
        _panel.InitUI();
        Assert.True(_panel.RebuildCastle());
    }

    public void Dispose() => _f.Dispose();

    static int Placed => Progress.GetPlacedCastleSlots(true).Count;

    CastleSelectionSlot Item(int amount)
    {
        Canvas canvas = Canvas.CreateRoot("Catalog");
        UiImage back = UiBuild.Image(canvas.Transform, "Item", Color.White);
        back.RectTransform.Stretch();
        CastleSelectionSlot item = back.SceneObject.AddComponent<CastleSelectionSlot>();
        item.InitElement(_panel, 0, amount);
        _f.Frame();
        return item;
    }

    void StartDrag()
    {
        Vector2 at = new(Screen.Width * 0.5f, Screen.Height * 0.5f);
        _input.Press(at);
        _f.Frame();
        _input.MoveTo(at + new Vector2(0f, 80f));
        _f.Frame();
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void DraggingAnItem_StartsACatalogDrag_OnlyWithBlocksToPlace(int amount, bool dragging)
    {
        CastleSelectionSlot item = Item(amount);
        StartDrag();
        Assert.Equal(dragging, _panel.IsCatalogDragActive);
        Assert.Equal(dragging, item.isDragging);
    }

    [Fact]
    public void DisablingAnItemDuringADrag_CancelsTheDragInThePanel()
    {
        CastleSelectionSlot item = Item(3);
        StartDrag();
        item.SceneObject.SetActive(false);
        Assert.False(_panel.IsCatalogDragActive);
        Assert.False(item.isDragging);
    }

    [Fact]
    public void ABlockLetGoOverAFreeCell_IsPlaced_AndAnywhereElse_NothingIs()
    {
        int level = new CastleLayoutEdits(_f.Services).GetAvailableEntries()[0].Level;
        _panel.BeginCatalogDrag();
        Assert.False(_panel.EndCatalogDrag(level, CastleSlotPosition.None, -1));
        Assert.Equal(0, Placed);

        _panel.BeginCatalogDrag();
        Assert.True(_panel.EndCatalogDrag(level, CastleSlotPosition.LeftFront, 0));
        Assert.Equal(1, Placed);
        Assert.False(_panel.IsCatalogDragActive);
        Assert.False(_panel.EndCatalogDrag(level, CastleSlotPosition.MiddleFront, 0));
    }
}
