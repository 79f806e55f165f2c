using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>Dragging an owned block of the catalogue during layout editing.</summary>
public sealed class CatalogDragTests : IDisposable
{
    readonly ProgressionFixture f = new();
    readonly ScriptedInput input = new();
    readonly CastleEditorUI panel;

    public CatalogDragTests()
    {
        Input.SetBackend(input);
        new SceneObject("CastleEditor").AddComponent<CastleEditor>();
        panel = new SceneObject("CastlePanel").AddComponent<CastleEditorUI>();
        panel.InitUI();
        Assert.True(panel.RebuildCastle());
    }

    public void Dispose() => f.Dispose();

    static int Placed => Progress.GetPlacedCastleSlots(true).Count;

    CastleSelectionSlot Item(int amount)
    {
        Canvas canvas = Canvas.CreateRoot("Catalog");
        UiImage back = UiBuild.Image(canvas.Transform, "Item", Color.White);
        back.RectTransform.Stretch();
        CastleSelectionSlot item = back.SceneObject.AddComponent<CastleSelectionSlot>();
        item.InitElement(panel, 0, amount);
        f.Frame();
        return item;
    }

    void StartDrag()
    {
        Vector2 at = new(Screen.Width * 0.5f, Screen.Height * 0.5f);
        input.Press(at);
        f.Frame();
        input.MoveTo(at + new Vector2(0f, 80f));
        f.Frame();
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void DraggingAnItem_StartsACatalogDrag_OnlyWithBlocksToPlace(int amount, bool dragging)
    {
        CastleSelectionSlot item = Item(amount);
        StartDrag();
        Assert.Equal(dragging, panel.IsCatalogDragActive);
        Assert.Equal(dragging, item.isDragging);
    }

    [Fact]
    public void DisablingAnItemDuringADrag_CancelsTheDragInThePanel()
    {
        CastleSelectionSlot item = Item(3);
        StartDrag();
        item.SceneObject.SetActive(false);
        Assert.False(panel.IsCatalogDragActive);
        Assert.False(item.isDragging);
    }

    [Fact]
    public void ABlockLetGoOverAFreeCell_IsPlaced_AndAnywhereElse_NothingIs()
    {
        int level = CastleCatalogPlacementService.GetAvailableEntries()[0].Level;
        panel.BeginCatalogDrag();
        Assert.False(panel.EndCatalogDrag(level, CastleSlotPosition.None, -1));
        Assert.Equal(0, Placed);

        panel.BeginCatalogDrag();
        Assert.True(panel.EndCatalogDrag(level, CastleSlotPosition.LeftFront, 0));
        Assert.Equal(1, Placed);
        Assert.False(panel.IsCatalogDragActive);
        Assert.False(panel.EndCatalogDrag(level, CastleSlotPosition.MiddleFront, 0));
    }
}
