/*
 * Assembles the review panel in code and hands its parts to the panel component. The root is
 * switched off first, then the close button, the row container and one template row are created
 * and assigned. The panel later clones that row for its products, so a change to the row's layout
 * here reaches the whole list. The caller receives the panel still inactive and has to activate
 * it.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Screens.Framework;
using static Bastionfray.Game.Screens.Shop.ShopLook;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Shop.Review;

/// <summary>Builds the review purchase panel, hidden: a scrolling list of product rows and a close button.</summary>
public static class ReviewPurchasesTemplate
{
    public static ReviewPurchasesPanel Build(Transform parent)
    {
        RectTransform root = UiBuild.Rect(parent, "ReviewPurchasesPanel", Vector2.Zero, Vector2.One);
        // Done before the panel component is added, because its Awake and OnEnable read references
        // that are assigned further down.
        root.SceneObject.SetActive(false);
        root.SceneObject.AddComponent<UiImage>().Color = Page;
        ReviewPurchasesPanel panel = root.SceneObject.AddComponent<ReviewPurchasesPanel>();
        Localize(UiBuild.Text(root.Transform, "Title", "Review purchases", 60, Accent, new Vector2(0, 0.92f), new Vector2(1, 0.99f)), "ReviewPurchases").Bold = true;
        panel.CloseButton = CloseButton(root.Transform);

        RectTransform body = UiBuild.Rect(root.Transform, "Body", Vector2.Zero, new Vector2(1, 0.91f));
        ScrollRect scroll = UiBuild.VerticalScroll(body.Transform, "Rows", 12, new Padding(30, 30, 20, 20));
        // The template row and its clones both live in the scroll's content, so the list layout
        // places them.
        panel.RowContainer = scroll.Content!.Transform;

        RectTransform row = Block(panel.RowContainer, "Row", 150, Card);
        ReviewPurchaseRow view = row.SceneObject.AddComponent<ReviewPurchaseRow>();
        // Name and status share the left 70 percent of the row, name in the upper half and status
        // in the lower.
        view.NameText = UiBuild.Text(row.Transform, "Name", "", 38, Color.White, new Vector2(0.03f, 0.5f), new Vector2(0.7f, 1f), Alignment.MiddleLeft);
        view.StatusText = UiBuild.Text(row.Transform, "Status", "", 28, Soft, new Vector2(0.03f, 0f), new Vector2(0.7f, 0.5f), Alignment.MiddleLeft);
        view.BuyButton = BuyButton.Mark(UiBuild.Button(row.Transform, "BTN_Buy", "", Green, new Vector2(260, 110), 36));
        UiBuild.Place(view.BuyButton.RectTransform, new Vector2(1, 0.5f), new Vector2(260, 110), new Vector2(-150, 0));
        // The button is created with empty text because its own label serves as the price display.
        view.PriceText = view.BuyButton.GetComponentInChildren<Label>(true);
        panel.RowTemplate = view;
        return panel;
    }
}
