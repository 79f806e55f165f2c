using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>The castle panel's hero placement: a hero picked on the strip, then a cell tapped.</summary>
public sealed class HeroPlacementTests : IDisposable
{
    readonly ProgressionFixture _f = new();
    readonly CastleEditorUI _panel;

    public HeroPlacementTests()
    {
        new SceneObject("CastleEditor").AddComponent<CastleEditor>();
        _panel = new SceneObject("CastlePanel").AddComponent<CastleEditorUI>();
        _panel.InitUI();
        Save.HeroSlotData = [new HeroSlotData(HeroType.Cannoneer, CastleSlotPosition.LeftFront, 0), new HeroSlotData(HeroType.Archer, CastleSlotPosition.MiddleFront, 0)];
    }

    public void Dispose() => _f.Dispose();

    static string Places() => string.Join(",", Save.HeroSlotData!.Select(p => $"{p.HeroType}@{p.PlacedSlot}/{p.PlacedLayer}"));

    [Theory]
    [InlineData(CastleSlotPosition.MiddleFront, 0, "Cannoneer@MiddleFront/0,Archer@LeftFront/0")]
    [InlineData(CastleSlotPosition.RightFront, 0, "Cannoneer@RightFront/0,Archer@MiddleFront/0")]
    [InlineData(CastleSlotPosition.LeftFront, 0, "Cannoneer@LeftFront/0,Archer@MiddleFront/0")]
    [InlineData(CastleSlotPosition.LeftFront, 2, "Cannoneer@LeftFront/0,Archer@MiddleFront/0")]
    public void APickedHero_GoesToTheTappedCell_SwappingWithAHeroThere(CastleSlotPosition position, int layer, string expected)
    {
        _panel.ToggleHeroPlacementSelection(HeroType.Cannoneer);
        Assert.True(_panel.TryHandleHeroPlacementTap(position, layer));
        Assert.Equal(expected, Places());
        Assert.False(_panel.IsHeroPlacementTargetingActive);
        // Without a picked hero a tap belongs to the cell selection.
        Assert.False(_panel.TryHandleHeroPlacementTap(position, layer));
    }

    [Theory]
    [InlineData(CastleSlotPosition.MiddleFront, 0, "Cannoneer@MiddleFront/0,Archer@LeftFront/0")]
    [InlineData(CastleSlotPosition.None, -1, "Cannoneer@LeftFront/0,Archer@MiddleFront/0")]
    public void ADraggedHero_LetGoOverACell_GoesThere(CastleSlotPosition position, int layer, string expected)
    {
        Assert.True(_panel.BeginHeroDrag(HeroType.Cannoneer));
        _panel.EndHeroDrag(HeroType.Cannoneer, position, layer);
        Assert.Equal(expected, Places());
        Assert.False(_panel.IsHeroDragActive);
    }

    [Fact]
    public void DuringLayoutEditing_NoHeroIsPickedOrDragged()
    {
        CastleEditor.Instance!.SetLayoutEditMode(CastleLayoutEditMode.Rebuild);
        _panel.ToggleHeroPlacementSelection(HeroType.Cannoneer);
        Assert.False(_panel.IsHeroPlacementTargetingActive);
        Assert.False(_panel.BeginHeroDrag(HeroType.Cannoneer));
        CastleEditor.Instance.SetLayoutEditMode(CastleLayoutEditMode.None);
    }
}
