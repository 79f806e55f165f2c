/*
 * Opens the hero page through a shared helper, switches it to the spell tab and checks the shown
 * cards against saved progress. SpellTab raises the player level, changes the view and runs a
 * frame, and the tests then click cards, slots and buttons as a player would. Results are read
 * from the page, from Progress and, for the loadout, from the stored section as well. Tests that
 * need special save data may set it before the page is built, since the cards reflect what is
 * saved.
 */
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Editor.Collection;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Framework.Animation;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>The hero page's spell tab lists the collection's spells as spell cards and edits the loadout.</summary>
public sealed class SpellCollectionCardTests
{
    // The hero page on its spell tab, the player far enough on for spells.
    static CastleHeroEditorUI SpellTab(ProgressionFixture f)
    {
        (CastleHeroEditorUI ui, _) = CollectionLayoutTests.HeroPage(f, HeroType.Cannoneer);
        // Must come before the view switch: with spells still locked, SetSpellView leaves the page
        // on the hero tab.
        Player.PlayerLevel = 30;
        ui.SetSpellView();
        f.Frame();
        return ui;
    }

    [Fact]
    public void SpellTab_ShowsASpellCardPerCollectionSpell_ThatSelectsItsSpell_AndHidesOnTheHeroTab()
    {
        using var f = new ProgressionFixture();
        CastleHeroEditorUI ui = SpellTab(f);

        // Passing true also returns inactive cards, so the ActiveSelf filter is what limits the
        // list to cards on show.
        List<SpellLoadoutUIElement> cards = [.. ui.GetComponentsInChildren<SpellLoadoutUIElement>(true).Where(c => c.SceneObject.ActiveSelf)];
        Assert.NotEmpty(cards);
        // Equal counts mean no spell is listed twice.
        Assert.Equal(cards.Count, cards.Select(c => c.SpellId).Distinct().Count());
        Assert.All(cards, c => Assert.NotEqual(SpellId.None, c.SpellId));
        Assert.All(cards, c => Assert.NotNull(c.SpellImage!.GetComponent<SpellArtworkFloat>()));
        foreach (SpellLoadoutUIElement card in cards)
        {
            // Being unlocked is not enough: a spell counts as owned only from level 1. The lock
            // symbol and the level text are opposites, so exactly one of them shows.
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
    public void LookingAtHeroesAndSpellsWithoutARecord_MakesNone()
    {
        using var f = new ProgressionFixture();
        // Both kinds of record are removed before the page is built, so anything found at the end
        // was created by merely looking.
        Save.SpellSaves = [];
        Save.HeroSaves!.RemoveAll(h => h.HeroType == HeroType.Thor);
        CastleHeroEditorUI ui = SpellTab(f);
        foreach (SpellLoadoutUIElement card in ui.GetComponentsInChildren<SpellLoadoutUIElement>(true).Where(c => c.SceneObject.ActiveSelf))
        {
            // Selecting is the step most likely to create a record on demand, so every shown card
            // is clicked.
            card.ClickButton!.OnClick.Invoke();
            Assert.True(card.LockedSymbol!.ActiveSelf);
        }
        ui.SetHeroView();
        ui.SelectHero(HeroType.Thor);
        f.Frame();

        // A record made by viewing would end up in the save and could later be taken for a spell
        // the player has.
        Assert.Empty(Save.SpellSaves);
        Assert.DoesNotContain(Save.HeroSaves, h => h.HeroType == HeroType.Thor);
        Assert.Equal(LocaHelper.GetSingleWord("locked"), ui.HeroLevel!.Text);
    }

    [Fact]
    public void SpellTab_TheFloatingArtworkIsCutToItsFrame()
    {
        using var f = new ProgressionFixture();
        CastleHeroEditorUI ui = SpellTab(f);
        UiImage art = ui.GetComponentsInChildren<SpellLoadoutUIElement>(true).First(c => c.SceneObject.ActiveSelf).SpellImage!;
        RectTransform frame = art.GetComponent<UIClipToRect>()!.ClipRect!;
        // The cutting frame is the artwork's own parent, so the artwork moves while the frame
        // stays put.
        Assert.Same(art.Transform.Parent, frame.Transform);
        // Upright, so the frame and the cut line up exactly.
        SpellArtworkFloat drift = art.GetComponent<SpellArtworkFloat>()!;
        drift.tiltDegrees = 0f;
        // Switching the component off and on restarts the drift with the tilt set above.
        drift.Enabled = false;
        drift.Enabled = true;

        float highestArt = float.MinValue, highestMesh = float.MinValue;
        // Tracks two maxima over 120 frames: how high the artwork's anchor moves, and how high its
        // drawn vertices reach. Vertices go from artwork space to world space and then into the
        // frame's space, so they can be compared with the frame's rectangle.
        for (int i = 0; i < 120; i++)
        {
            f.Frame();
            highestArt = MathF.Max(highestArt, art.RectTransform.AnchoredPosition.Y);
            highestMesh = MathF.Max(highestMesh, art.Mesh.Vertices.Max(v => frame.Transform.InverseTransformPoint(art.Transform.TransformPoint(v.Position)).Y));
        }
        // Without this the next check would prove little, as artwork that stays inside needs no
        // cutting.
        Assert.True(highestArt > 3f, "the artwork floats up past its frame");
        // Bounded on both sides: a higher value means the mesh sticks out, a lower one that it
        // never reached the edge.
        Assert.InRange(highestMesh, frame.Rect.Max.Y - 0.01f, frame.Rect.Max.Y + 0.01f);
    }

    [Fact]
    public void SpellTab_EquipFillsTheFreeSlot_AFullLoadoutTakesTheTappedSlot_AndUnequipEmptiesIt()
    {
        using var f = new ProgressionFixture();
        CastleHeroEditorUI ui = SpellTab(f);
        // Taken from progress rather than named, so the test does not depend on which spells this
        // level unlocks. Two are needed, one to equip and one to replace it.
        SpellId[] owned = [.. Enum.GetValues<SpellId>().Where(s => s != SpellId.None && Progress.IsSpellUnlocked(s))];
        Assert.True(owned.Length >= 2, "two spells are unlocked");
        Save.m_EquippedSpells = [];

        ui.SelectSpell(owned[0]);
        ui.EquipHero();
        Assert.Equal([owned[0]], Progress.GetEquippedSpells());
        // The one slot is taken: equipping waits for the slot to replace.
        ui.SelectSpell(owned[1]);
        ui.EquipHero();
        Assert.Equal([owned[0]], Progress.GetEquippedSpells());
        // Tapping the slot finishes the pending equip, so the second spell replaces the first
        // instead of being added beside it.
        ui.CastleHeroSlots[0].OnClick.Invoke();
        Assert.Equal([owned[1]], Progress.GetEquippedSpells());

        ui.UnequipHero();
        // The emptied slot keeps its place and holds None; the list does not shrink. The save
        // below must keep the same shape.
        Assert.Equal([SpellId.None], Progress.GetEquippedSpells());
        Root.SaveData(true);
        Assert.Equal([SpellId.None], f.StoredSection<ProgressSave>("PSK").m_EquippedSpells);
    }
}
