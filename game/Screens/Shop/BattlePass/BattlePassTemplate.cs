/*
 * Builds the object trees for the battle pass screen and its purchase popup in code, and assigns
 * the created controls to the fields of the two panel classes. Get and GetPurchase hand a name and
 * a builder to Templates and return the panel component found on the result. Rows, reward cards
 * and reward views are not wired through fields but looked up by object name at run time, so the
 * name strings here must match those in BattlePassRewardRowElementOld and BattlePassIAPUIOld.
 * Texts created empty are filled in by the panels.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using static Bastionfray.Game.Screens.Shop.ShopLook;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Shop.BattlePass;

/// <summary>Builds the older battle pass screen: the header, a row per tier with its two reward cards, and the buttons.</summary>
public static class BattlePassTemplate
{
    public const string Name = "BattlePassOld";

    public static BattlePassOld Get()
    {
        // The null-forgiving operator relies on Build adding the panel component to the root
        // object itself.
        return Templates.Get(Name, Build).GetComponent<BattlePassOld>()!;
    }

    static SceneObject Build()
    {
        RectTransform root = RectTransform.Create(Name);
        root.Stretch();
        root.SceneObject.AddComponent<UiImage>().Color = Page;
        BattlePassOld screen = root.SceneObject.AddComponent<BattlePassOld>();
        Transform t = root.Transform;

        Localize(UiBuild.Text(t, "Title", "BATTLE PASS", 70, Accent, new Vector2(0, 0.93f), new Vector2(1, 0.99f)), "BattlePass").Bold = true;
        screen.closeButton = CloseButton(t, inset: 80);
        screen.levelText = UiBuild.Text(t, "LevelText", "", 52, Color.White, new Vector2(0.05f, 0.88f), new Vector2(0.6f, 0.93f), Alignment.MiddleLeft);
        screen.LevelprogressText = UiBuild.Text(t, "LevelProgress", "", 48, Soft, new Vector2(0.6f, 0.88f), new Vector2(0.95f, 0.93f), Alignment.MiddleRight);
        screen.LevelProgressBar = Bar(t, "LevelBar", new Vector2(0.05f, 0.86f), new Vector2(0.95f, 0.875f));

        // The list takes the height from 0.12 to 0.85, between the level bar, which starts at
        // 0.86, and the two buttons at the bottom edge.
        RectTransform body = UiBuild.Rect(t, "Body", new Vector2(0, 0.12f), new Vector2(1, 0.85f));
        ScrollRect scroll = UiBuild.VerticalScroll(body.Transform, "Scroll", 16, new Padding(40, 40, 20, 20));
        screen.SpawnParent = scroll.Content!.Transform;
        // This single row is the pattern that InitUI deactivates and copies for each tier. It
        // lives under the same scroll content as its copies.
        screen.ElementPrefab = Row(scroll.Content.Transform);

        screen.claimAllButton = UiBuild.Button(t, "BTN_ClaimAll", "CLAIM ALL", Green, new Vector2(440, 130), 46);
        Localize(screen.claimAllButton.GetComponentInChildren<Label>(true)!, "ClaimAll");
        UiBuild.Place(screen.claimAllButton.RectTransform, new Vector2(0.27f, 0f), new Vector2(440, 130), new Vector2(0, 110));
        // Created without a text, because RefreshHeader writes "Unlock" or "Unlocked" into the
        // label assigned below.
        screen.unlockPremiumButton = UiBuild.Button(t, "BTN_Unlock", "", Accent, new Vector2(440, 130), 46);
        UiBuild.Place(screen.unlockPremiumButton.RectTransform, new Vector2(0.73f, 0f), new Vector2(440, 130), new Vector2(0, 110));
        screen.unlockPremiumButtonText = screen.unlockPremiumButton.GetComponentInChildren<Label>(true);
        screen.unlockPremiumButtonText!.Color = Dark;
        return root.SceneObject;
    }

    public const string PurchaseName = "BattlePassIAPUIOld";

    public static BattlePassIAPUIOld GetPurchase()
    {
        return Templates.Get(PurchaseName, BuildPurchase).GetComponent<BattlePassIAPUIOld>()!;
    }

    static SceneObject BuildPurchase()
    {
        (RectTransform root, UiImage backdrop, UiImage card) = UiBuild.DimmedCard(PurchaseName, null, 0.7f, ShopLook.Card, new Vector2(860, 1200));
        BattlePassIAPUIOld popup = root.SceneObject.AddComponent<BattlePassIAPUIOld>();
        popup._isStacking = true;
        popup.backdrop = backdrop;
        popup.card = card.RectTransform;
        // The group sits on the card and not on the root, so the card's alpha and input can change
        // independently of the backdrop, which has its own fade.
        popup.cardGroup = card.SceneObject.AddComponent<CanvasGroup>();
        Localize(UiBuild.Text(card.Transform, "Title", "PREMIUM REWARDS", 60, Accent, new Vector2(0, 0.88f), new Vector2(1, 0.97f)), "PremiumRewards").Bold = true;
        popup.seasonTimer = Countdown(UiBuild.Text(card.Transform, "SeasonTimer", "", 36, Soft, new Vector2(0, 0.83f), new Vector2(1, 0.88f)));
        // Six views are the upper limit for different premium reward kinds. If a pass has more,
        // Initialize rejects the summary and the purchase stays disabled, so this number and the
        // grid must grow with the rewards.
        for (int i = 0; i < 6; i++)
        {
            // Three columns and two rows; i / 3 is an integer division that gives the row. For i =
            // 4, x is 1 / 3 and y is 0.62 - 1 * 0.21 = 0.41. The grid spans heights from 0.41 to
            // 0.81, which keeps it clear of the price below and the timer above.
            float x = i % 3 / 3f, y = 0.62f - i / 3 * 0.21f;
            RectTransform view = UiBuild.Rect(card.Transform, "Reward" + i, new Vector2(x + 0.03f, y), new Vector2(x + 0.3f, y + 0.19f));
            UiImage back = view.SceneObject.AddComponent<UiImage>();
            back.Sprite = UiBuild.Rounded;
            back.Color = Color.FromBytes(36, 44, 66);
            // "Icon", "Amount" and "Label" are the names that RefreshTexts searches for; under
            // another name a part would stay blank without an error.
            UiImage icon = UiBuild.Image(view.Transform, "Icon", Color.White, UiBuild.Circle);
            UiBuild.Place(icon.RectTransform, new Vector2(0.5f, 0.66f), new Vector2(90, 90));
            icon.PreserveAspect = true;
            UiBuild.Text(view.Transform, "Amount", "", 36, Color.White, new Vector2(0, 0.2f), new Vector2(1, 0.42f)).Bold = true;
            UiBuild.Text(view.Transform, "Label", "", 24, Soft, new Vector2(0, 0.02f), new Vector2(1, 0.2f));
            // The order of adding decides which view shows which total: the first kind lands at
            // the top left.
            popup.rewardViews.Add(view.SceneObject);
        }
        popup.priceText = UiBuild.Text(card.Transform, "Price", "", 56, Green, new Vector2(0, 0.27f), new Vector2(1, 0.37f));
        popup.purchaseButton = BuyButton.Mark(UiBuild.Button(card.Transform, "BTN_Purchase", "", Accent, new Vector2(560, 130), 44));
        UiBuild.Place(popup.purchaseButton.RectTransform, new Vector2(0.5f, 0f), new Vector2(560, 130), new Vector2(0, 130));
        // Fetched from the button's children, so RefreshPurchase can write the reason for a
        // disabled button onto the button itself.
        popup.purchaseLabel = popup.purchaseButton.GetComponentInChildren<Label>(true);
        popup.purchaseLabel!.Color = Dark;
        popup.closeButton = CloseButton(card.Transform);
        return root.SceneObject;
    }

    /// <summary>
    /// Makes a slider for display only: it has a backing, a stretched fill and no handle, and takes
    /// no input. The caller sets its range and value, as RefreshHeader does for the level bar.
    /// </summary>
    static Slider Bar(Transform parent, string name, Vector2 min, Vector2 max)
    {
        RectTransform rt = UiBuild.Rect(parent, name, min, max);
        Backing(rt, Color.FromBytes(20, 24, 36));
        RectTransform area = RectTransform.Create("FillArea", rt.Transform);
        area.Stretch();
        UiImage fill = UiBuild.Image(area.Transform, "Fill", Accent, UiBuild.Rounded);
        fill.RectTransform.Stretch();
        Slider slider = rt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.Interactable = false;
        return slider;
    }

    /// <summary>
    /// Creates the parts that the row element finds by name in its Initialize. Renaming one here
    /// makes the lookup return null, and that part then silently stops updating.
    /// </summary>
    static BattlePassRewardRowElementOld Row(Transform parent)
    {
        RectTransform row = Block(parent, "Row", 200, ShopLook.Card);
        BattlePassRewardRowElementOld element = row.SceneObject.AddComponent<BattlePassRewardRowElementOld>();
        UiImage reachedBackground = UiBuild.Image(row.Transform, "Background_Claimed", Color.FromBytes(70, 84, 120), UiBuild.Rounded);
        reachedBackground.RectTransform.Stretch();
        MenuWidgetsTemplate.Overlay(row.Transform, "CurrentHalo", new Color(1f, 0.72f, 0.19f, 0.35f), UiBuild.Rounded);
        UiImage connector = UiBuild.Image(row.Transform, "Connector", Color.White);
        UiBuild.Place(connector.RectTransform, new Vector2(0.1f, 0f), new Vector2(14, 40), new Vector2(0, -8));
        UiImage node = UiBuild.Image(row.Transform, "LevelNode", Accent, UiBuild.Circle);
        UiBuild.Place(node.RectTransform, new Vector2(0.1f, 0.5f), new Vector2(110, 110));
        // Nested under the level node, so the number moves with the circle. The row still finds
        // it, because its lookup searches descendants and not just direct children.
        UiBuild.Text(node.Transform, "LevelText", "", 50, Dark, Vector2.Zero, Vector2.One).Bold = true;
        // The cards are 0.36 wide, so the free one spans 0.22 to 0.58 and the premium one 0.6 to
        // 0.96, leaving a gap between them and the level node free on the left.
        RewardCard(row.Transform, "FreeRewardCard", 0.22f, Color.FromBytes(46, 110, 80));
        RewardCard(row.Transform, "PremiumRewardCard", 0.6f, Color.FromBytes(120, 84, 40));
        return element;
    }

    static void RewardCard(Transform row, string name, float left, Color color)
    {
        // The button must sit on the object that carries the card's name, because the row element
        // reads the Button component from there and drops the card without it.
        Button card = UiBuild.Button(row, name, "", color, Vector2.Zero, 40);
        UiBuild.Span(card.RectTransform, new Vector2(left, 0.1f), new Vector2(left + 0.36f, 0.9f));
        // Taken before the two labels below are added, so the search finds the button's own label.
        // It is renamed because the row element looks for "AmountText".
        Label amount = card.GetComponentInChildren<Label>(true)!;
        amount.SceneObject.Name = "AmountText";
        Label claimed = Localize(UiBuild.Text(card.Transform, "ClaimedIcon", "\u2713 CLAIMED", 36, Color.White, new Vector2(0, 0), new Vector2(1, 0.35f)), "Claimed");
        // Both state labels start hidden and share the same area at the bottom of the card. Apply
        // shows at most one of them, since a claimed reward never shows the lock.
        claimed.SceneObject.SetActive(false);
        Label locked = Localize(UiBuild.Text(card.Transform, "LockedIcon", "LOCKED", 32, Soft, new Vector2(0, 0), new Vector2(1, 0.35f)), "Locked");
        locked.SceneObject.SetActive(false);
    }
}
