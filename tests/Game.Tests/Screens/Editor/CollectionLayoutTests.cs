using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Editor.Collection;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>The hero page on different screens: the fit, the folding details and the strip of castle heroes.</summary>
public sealed class CollectionLayoutTests
{
    sealed record LoosePage(HeroMenuResponsiveLayout Layout, RectTransform Root, RectTransform Details, RectTransform Collection, InfoHeroStat Stat);

    // A page of the given size with the layout's rects and one stat row, outside the menu.
    static LoosePage Page(GameFixture f, Vector2 size)
    {
        Canvas canvas = Canvas.CreateRoot("UI");
        RectTransform page = RectTransform.Create("Page", canvas.Transform);
        UiBuild.Place(page, new Vector2(0.5f, 0.5f), size);
        RectTransform root = RectTransform.Create("Root", page.Transform);
        UiBuild.Place(root, new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        RectTransform details = RectTransform.Create("Details", root.Transform);
        details.AnchorMin = new Vector2(0f, 1f);
        details.AnchorMax = Vector2.One;
        details.Pivot = new Vector2(0.5f, 1f);
        RectTransform collection = RectTransform.Create("Collection", root.Transform);
        collection.AnchorMin = Vector2.Zero;
        collection.AnchorMax = Vector2.One;
        collection.OffsetMin = collection.OffsetMax = Vector2.Zero;
        RectTransform row = RectTransform.Create("Stat", root.Transform);
        InfoHeroStat stat = row.SceneObject.AddComponent<InfoHeroStat>();
        stat.StatNext = UiBuild.Text(row.Transform, "StatNext", "", 30f, Color.White);
        stat.NextStatParent = RectTransform.Create("NextStatParent", row.Transform).SceneObject;

        page.SceneObject.AddComponent<CastleHeroEditorUI>().Enabled = false;
        HeroMenuResponsiveLayout layout = page.SceneObject.AddComponent<HeroMenuResponsiveLayout>();
        layout.layoutRoot = root;
        layout.details = details;
        layout.collection = collection;
        layout.presentation = RectTransform.Create("Presentation", details.Transform).SceneObject.AddComponent<CanvasGroup>();
        f.Frame();
        return new LoosePage(layout, root, details, collection, stat);
    }

    static void RunSeconds(GameFixture f, float seconds) => f.Frame((int)MathF.Ceiling(seconds * 60f) + 1);

    [Theory]
    [InlineData(1080f, 2340f, 0.75f, 3120f, 1200f)]    // tall phone: the upper bound
    [InlineData(1080f, 1459f, 0.75f, 1945.33f, 1011.57f)]  // 9:16 menu page: the share
    [InlineData(1440f, 1200f, 1f, 1200f, 660f)]   // short: 580 left after the roster, raised to the floor
    public void Fit_ScalesTheDesignWidth_AndSharesTheHeight(float width, float height, float scale, float designHeight, float showcase)
    {
        using var f = new GameFixture();
        LoosePage p = Page(f, new Vector2(width, height));

        Assert.Equal(scale, p.Root.Transform.LocalScale.X, 4);
        Assert.Equal(new Vector2(1440f, designHeight), p.Root.Size, new Vector2Comparer(0.05f));
        Assert.Equal(showcase, p.Details.Size.Y, 1);
        // Revealed from the start: the collection begins just below the details.
        Assert.Equal(-showcase, p.Collection.OffsetMax.Y, 1);
    }

    [Fact]
    public void Collapse_TakesItsTime_EvenWithTheGamePaused_AndAnInstantRevealIsImmediate()
    {
        using var f = new GameFixture();
        LoosePage p = Page(f, new Vector2(1080f, 2340f));
        p.Stat.StatNext!.Text = "";
        p.Stat.NextStatParent!.SetActive(true);

        p.Layout.ShowPresentation(true, false);
        Assert.False(p.Stat.NextStatParent.ActiveSelf);
        Assert.Equal(-1200f, p.Collection.OffsetMax.Y, 1);

        Time.TimeScale = 0f;
        p.Layout.ShowPresentation(false, false);
        RunSeconds(f, 0.1f);
        float midway = -p.Collection.OffsetMax.Y;
        Assert.InRange(midway, 166f, 1199f);
        Assert.InRange(p.Layout.presentation!.Alpha, 0.01f, 0.99f);
        Assert.False(p.Layout.presentation.BlocksRaycasts);
        RunSeconds(f, 0.25f);
        Assert.Equal(-165f, p.Collection.OffsetMax.Y, 1);
        Assert.Equal(0f, p.Layout.presentation.Alpha);

        p.Layout.ShowPresentation(true, true);
        Assert.Equal((true, 1f, -1200f), (p.Layout.Revealed, p.Layout.presentation.Alpha, p.Collection.OffsetMax.Y));
        Time.TimeScale = 1f;
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }

    // ---- the page in the menu ------------------------------------------------------------------

    internal static (CastleHeroEditorUI Ui, HeroMenuStickyLoadout Strip) HeroPage(ProgressionFixture f, params HeroType[] roster)
    {
        Save.HeroSlotData = [.. roster.Select((h, i) => new HeroSlotData(h, (CastleSlotPosition)(i + 1), 0))];
        Canvas canvas = Canvas.CreateRoot("UI", 0);
        MainMenueUI menu = MainMenuTemplate.Build(canvas.Transform, null);
        menu.SceneObject.SetActive(true);
        menu.init();
        f.Frame(5);
        menu.m_swipeMenue!.ScrollToPage(MainMenueUI.HeroPage);
        f.Frame(60);
        CastleHeroEditorUI ui = menu.GetComponentInChildren<CastleHeroEditorUI>()!;
        return (ui, menu.GetComponentInChildren<HeroMenuStickyLoadout>()!);
    }

    static void ScrollToTheEnd(CastleHeroEditorUI ui)
    {
        ui.scrollRect!.VerticalNormalizedPosition = 0f;
        ui.scrollRect.StopMovement();
    }

    [Fact]
    public void Strip_ShowsOnlyOnTheHeroTab_WhileThePlacesAreScrolledOut()
    {
        using var f = new ProgressionFixture();
        (CastleHeroEditorUI ui, HeroMenuStickyLoadout strip) = HeroPage(f, HeroType.Cannoneer, HeroType.Archer);
        // The page opens with its details shown: the hero tutorial points at the Upgrade button there.
        Assert.True(ui.UpgradeButton!.RectTransform.IsVisibleOnScreen());
        Assert.False(strip.IsEquippedScrolledOut());
        Assert.Equal(0f, strip.strip!.Alpha);

        ScrollToTheEnd(ui);
        f.Frame();
        Assert.True(strip.IsEquippedScrolledOut());
        f.Frame(5);   // 1/12 s
        Assert.Equal(1f, strip.strip.Alpha, 3);
        Assert.True(strip.strip.BlocksRaycasts);
        Assert.Equal((false, true), (strip.minis[0].empty.ActiveSelf, strip.minis[2].empty.ActiveSelf));
        Assert.Equal(strip.selectedFrameColor, strip.minis[0].frame.Color);
        Assert.Equal(strip.frameColor, strip.minis[1].frame.Color);

        Player.PlayerLevel = 30;
        ui.SetSpellView();
        Assert.False(ui.IsHeroViewActive);
        ScrollToTheEnd(ui);
        f.Frame(6);
        Assert.Equal(0f, strip.strip.Alpha);
        Assert.False(strip.strip.Interactable);
    }

    [Fact]
    public void AMini_DoesWhatItsPlaceDoes()
    {
        using var f = new ProgressionFixture();
        HeroType[] unlocked = [.. Enum.GetValues<HeroType>().Where(h => Progress.IsHeroUnlocked(h) && BalancingDataHandler.Instance.IsHeroAvailable((int)h, true))];
        Assert.True(unlocked.Length >= 2, "the arena unlocks two heroes");
        HeroType outside = unlocked[1];
        HeroType[] roster = [unlocked[0], .. Enum.GetValues<HeroType>().Where(h => h != outside && h != unlocked[0]).Take(3)];
        (CastleHeroEditorUI ui, HeroMenuStickyLoadout strip) = HeroPage(f, roster);
        Assert.True(Progress.GetCastleSlots(true).Count >= 4, "the castle has room for four heroes");

        strip.ForwardClick(2);
        Assert.Equal(roster[2], ui.SelectedHeroType);

        // The hero equip mode: the mini of place 1 puts the selected hero there.
        ui.SelectHero(outside);
        ui.EquipHero();
        strip.ForwardClick(1);
        Assert.Equal([roster[0], outside, roster[2], roster[3]], Save.HeroSlotData!.Select(s => s.HeroType));
        strip.ForwardClick(9);
    }
}
