/*
 * Assembles the forge pass panel's scene objects in code and wires their references into
 * ForgePassUI, which fills in the live texts and rows. Get hands Build to Templates.Get under Name
 * and returns the panel component of the result. Build creates the drawer, a recycling scroll
 * body, one inactive row from Row, and the unlock button. Row in turn uses RewardCard twice, once
 * for the free side and once for the premium side.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Screens.Framework;
using static Bastionfray.Game.Screens.Shop.ShopLook;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Shop.ForgePass;

/// <summary>Builds the forge pass panel: a drawer with the track's rows, the unlock button and the close button.</summary>
public static class ForgePassTemplate
{
    public const string Name = "ForgePassUI";
    /// <summary>
    /// The rail's length in Row is worked out from this height, so it relies on rows being stacked
    /// with no gap (RowSpacing is 0).
    /// </summary>
    const float RowHeight = 260;

    public static ForgePassUI Get()
    {
        return Templates.Get(Name, Build).GetComponent<ForgePassUI>()!;
    }

    static SceneObject Build()
    {
        (RectTransform root, UiImage backdrop, RectTransform drawer) = DrawerPanel(Name, new Vector2(0.04f, 0.03f), new Vector2(0.96f, 0.97f));
        ForgePassUI panel = root.SceneObject.AddComponent<ForgePassUI>();
        panel._isStacking = true;
        panel.Drawer = drawer;
        panel.backdrop = backdrop;

        Localize(UiBuild.Text(drawer.Transform, "Title", "FORGE PASS", 70, Accent, new Vector2(0, 0.92f), new Vector2(1, 0.99f)), "ForgePass").Bold = true;
        Localize(UiBuild.Text(drawer.Transform, "Free", "FREE", 40, Soft, new Vector2(0.25f, 0.88f), new Vector2(0.6f, 0.92f)), "FreeTrack");
        Localize(UiBuild.Text(drawer.Transform, "Premium", "PREMIUM", 40, Accent, new Vector2(0.62f, 0.88f), new Vector2(0.97f, 0.92f)), "PremiumTrack");
        panel.CloseButton = CloseButton(drawer.Transform);

        // Only the rows near the view exist: a recycling list binds each level as it scrolls in.
        (RectTransform body, ScrollRect scroll, RecyclingList list) = RecyclingBody(drawer.Transform, new Vector2(0, 0.12f), new Vector2(1, 0.88f));
        list.PaddingStart = list.PaddingEnd = 20;
        ForgePassScrollUI pooled = body.SceneObject.AddComponent<ForgePassScrollUI>();
        pooled.List = list;
        pooled.RowSpacing = 0;
        // The row is parented to the drawer rather than the scroll body and switched off on the
        // next line, so it serves as a pattern and is not drawn itself.
        pooled.RowPrefab = Row(drawer.Transform);
        pooled.RowPrefab.SceneObject.SetActive(false);
        panel.Scroll = scroll;
        panel.PooledScroll = pooled;
        // The same pattern goes to the panel, whose own instantiating path in RefreshRows is
        // passed over while PooledScroll is set.
        panel.RowPrefab = pooled.RowPrefab;

        // The caption starts empty because RefreshTexts writes it: the unlock phrase, or the time
        // left once premium is active.
        panel.UnlockPremium = UiBuild.Button(drawer.Transform, "BTN_UnlockPremium", "", Accent, new Vector2(700, 130), 46);
        UiBuild.Place(panel.UnlockPremium.RectTransform, new Vector2(0.5f, 0f), new Vector2(700, 130), new Vector2(0, 100));
        panel.UnlockPremiumText = panel.UnlockPremium.GetComponentInChildren<Label>(true);
        panel.UnlockPremiumText!.Color = Dark;
        return root.SceneObject;
    }

    static ForgePassRewardRowUI Row(Transform parent)
    {
        RectTransform row = Block(parent, "Row", RowHeight);
        ForgePassRewardRowUI view = row.SceneObject.AddComponent<ForgePassRewardRowUI>();

        // The rail hangs from this row's badge up to the one above.
        view.Rail = RectTransform.Create("Rail", row.Transform);
        // With rows 260 apart, the rail starts 55 above this row's centre, the top of its 110
        // badge, and is 150 long. It ends at 205, which is where the badge above (centre 260,
        // radius 55) begins. Changing the badge size means changing both the 110 and the 55.
        UiBuild.Place(view.Rail, new Vector2(0.12f, 0.5f), new Vector2(40, RowHeight - 110), new Vector2(0, 55), new Vector2(0.5f, 0f));
        Backing(view.Rail, new Color(0.65f, 0.71f, 0.8f, 1f));
        view.stepContainer = RectTransform.Create("Steps", view.Rail.Transform);
        view.stepContainer.Stretch();
        view.stepTemplate = RectTransform.Create("Step", view.stepContainer.Transform);
        UiImage step = view.stepTemplate.SceneObject.AddComponent<UiImage>();
        step.Sprite = UiBuild.Circle;
        step.Color = Color.FromBytes(60, 70, 96);
        UiImage reached = UiBuild.Image(view.stepTemplate.Transform, "Reached", ShopLook.Accent, UiBuild.Circle);
        UiBuild.Place(reached.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(34, 34));

        view.MilestoneBackground = UiBuild.Image(row.Transform, "Milestone", Color.White, UiBuild.Circle);
        UiBuild.Place(view.MilestoneBackground.RectTransform, new Vector2(0.12f, 0.5f), new Vector2(110, 110));
        view.MilestoneText = UiBuild.Text(view.MilestoneBackground.Transform, "Level", "", 50, Dark, Vector2.Zero, Vector2.One);
        view.MilestoneText.Bold = true;

        (view.FreeCard, view.FreeAmount, view.FreeState) = RewardCard(row.Transform, "FreeCard", 0.25f, ShopLook.Card);
        (view.PremiumCard, view.PremiumAmount, view.PremiumState) = RewardCard(row.Transform, "PremiumCard", 0.62f, Color.FromBytes(96, 70, 40));
        return view;
    }

    static (SceneObject, Label, Label) RewardCard(Transform row, string name, float left, Color color)
    {
        UiImage card = UiBuild.Image(row, name, color, UiBuild.Rounded);
        // A card is 0.35 of the row wide: 0.25 gives 0.25 to 0.60 and 0.62 gives 0.62 to 0.97, the
        // same fractions as the Free and Premium headings in Build.
        UiBuild.Span(card.RectTransform, new Vector2(left, 0.12f), new Vector2(left + 0.35f, 0.88f));
        Label amount = UiBuild.Text(card.Transform, "Amount", "", 52, Color.White, new Vector2(0, 0.35f), new Vector2(1, 1));
        amount.Bold = true;
        Label state = UiBuild.Text(card.Transform, "State", "", 38, ShopLook.Accent, new Vector2(0, 0), new Vector2(1, 0.4f));
        return (card.SceneObject, amount, state);
    }
}
