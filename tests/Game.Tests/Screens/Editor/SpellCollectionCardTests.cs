using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Editor.Collection;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Framework.Animation;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>The hero page's spell tab lists the collection's spells as spell cards.</summary>
public sealed class SpellCollectionCardTests
{
    [Fact]
    public void SpellTab_ShowsASpellCardPerCollectionSpell_ThatSelectsItsSpell_AndHidesOnTheHeroTab()
    {
        using var f = new ProgressionFixture();
        (CastleHeroEditorUI ui, _) = CollectionLayoutTests.HeroPage(f, HeroType.Cannoneer);
        Player.PlayerLevel = 30;
        ui.SetSpellView();
        f.Frame();

        List<SpellLoadoutUIElement> cards = [.. ui.GetComponentsInChildren<SpellLoadoutUIElement>(true).Where(c => c.SceneObject.ActiveSelf)];
        Assert.NotEmpty(cards);
        Assert.Equal(cards.Count, cards.Select(c => c.SpellId).Distinct().Count());
        Assert.All(cards, c => Assert.NotEqual(SpellId.None, c.SpellId));
        Assert.All(cards, c => Assert.NotNull(c.SpellImage!.GetComponent<SpellArtworkFloat>()));
        foreach (SpellLoadoutUIElement card in cards)
        {
            bool owned = Progress.IsSpellUnlocked(card.SpellId) && Progress.GetSpellSave(card.SpellId).Level > 0;
            Assert.Equal(!owned, card.LockedSymbol!.ActiveSelf);
            Assert.Equal(owned, card.LevelText!.SceneObject.ActiveSelf);
        }

        SpellLoadoutUIElement last = cards[^1];
        last.ClickButton!.OnClick.Invoke();
        Assert.Equal(last.SpellId, ui.SelectedSpell);

        ui.SetHeroView();
        f.Frame();
        Assert.DoesNotContain(ui.GetComponentsInChildren<SpellLoadoutUIElement>(true), c => c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SpellTab_TheFloatingArtworkIsCutToItsFrame()
    {
        using var f = new ProgressionFixture();
        (CastleHeroEditorUI ui, _) = CollectionLayoutTests.HeroPage(f, HeroType.Cannoneer);
        Player.PlayerLevel = 30;
        ui.SetSpellView();
        f.Frame();
        UiImage art = ui.GetComponentsInChildren<SpellLoadoutUIElement>(true).First(c => c.SceneObject.ActiveSelf).SpellImage!;
        RectTransform frame = art.GetComponent<UIClipToRect>()!.ClipRect!;
        Assert.Same(art.Transform.Parent, frame.Transform);
        // Upright, so the frame and the cut line up exactly.
        SpellArtworkFloat drift = art.GetComponent<SpellArtworkFloat>()!;
        drift.tiltDegrees = 0f;
        drift.Enabled = false;
        drift.Enabled = true;

        float highestArt = float.MinValue, highestMesh = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            f.Frame();
            highestArt = MathF.Max(highestArt, art.RectTransform.AnchoredPosition.Y);
            highestMesh = MathF.Max(highestMesh, art.Mesh.Vertices.Max(v => frame.Transform.InverseTransformPoint(art.Transform.TransformPoint(v.Position)).Y));
        }
        Assert.True(highestArt > 3f, "the artwork floats up past its frame");
        Assert.InRange(highestMesh, frame.Rect.Max.Y - 0.01f, frame.Rect.Max.Y + 0.01f);
    }
}
