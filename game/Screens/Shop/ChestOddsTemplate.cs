/*
 * Builds the UI tree of the chest odds popup in code and stores its parts in the fields of a
 * RewardProbabilityPopup. Get hands Build to Templates under Name and returns the popup component
 * found on the result. Build makes the root and card first, then lays out the card from top to
 * bottom with anchors that are fractions of the card's size, and ends with the buy and close
 * buttons. The labels start empty and a single odds row is made, so the texts and further rows
 * have to be supplied through the popup's fields.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Screens.Framework;
using static Bastionfray.Game.Screens.Shop.ShopLook;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Shop;

/// <summary>Builds the chest odds popup: the chest, its gold, cards and card kinds, a row per rarity and the buy button.</summary>
public static class ChestOddsTemplate
{
    public const string Name = "RewardProbabilityPopup";

    public static RewardProbabilityPopup Get()
    {
        // The null-forgiving operator relies on Build adding the component to the same root object
        // it returns; moving it to a child would make this lookup return null.
        return Templates.Get(Name, Build).GetComponent<RewardProbabilityPopup>()!;
    }

    static SceneObject Build()
    {
        (RectTransform root, _, UiImage card) = UiBuild.DimmedCard(Name, null, 0.65f, ShopLook.Card, new Vector2(900, 1400));
        Transform c = card.Transform;
        RewardProbabilityPopup popup = root.SceneObject.AddComponent<RewardProbabilityPopup>();
        popup._isStacking = true;

        // Clear of the close button in the top right corner, on both sides so that it stays centred; a long name shrinks.
        popup.chestName = UiBuild.Text(c, "ChestName", "", 64, Color.White, new Vector2(0.15f, 0.9f), new Vector2(0.85f, 0.98f));
        // With wrapping off, a long name stays on one line and the font size drops from 64 towards
        // 36 to fit the 70% of the card's width between the anchors.
        popup.chestName.Bold = true;
        popup.chestName.AutoSize = true;
        popup.chestName.FontSizeMin = 36;
        popup.chestName.FontSizeMax = 64;
        popup.chestName.WordWrap = false;
        popup.arenaText = UiBuild.Text(c, "Arena", "", 40, Soft, new Vector2(0, 0.85f), new Vector2(1, 0.9f));
        popup.chestImage = UiBuild.Image(c, "ChestImage", Color.White);
        UiBuild.Place(popup.chestImage.RectTransform, new Vector2(0.5f, 0.76f), new Vector2(200, 200));
        popup.chestImage.PreserveAspect = true;
        popup.goldAmount = IconAmount(c, "Gold", RewardIcons.Coin, 48, Accent, new Vector2(0, 0.62f), new Vector2(0.5f, 0.68f));
        popup.cardAmount = UiBuild.Text(c, "Cards", "", 48, Color.White, new Vector2(0.5f, 0.62f), new Vector2(1, 0.68f));
        popup.uniqueHeroes = UiBuild.Text(c, "DifferentCards", "", 40, Soft, new Vector2(0, 0.56f), new Vector2(1, 0.62f));

        // The odds count only the heroes unlocked so far: the rows' heading says so, as large as the line above it.
        popup.oddsBasis = UiBuild.Text(c, "OddsBasis", "", 40, Soft, new Vector2(0.05f, 0.505f), new Vector2(0.95f, 0.555f));
        popup.oddsBasis.WordWrap = true;
        // On the 1400 unit card the list runs from 168 to 693 units above the bottom edge, which
        // leaves the strip below it for the buy button.
        RectTransform list = UiBuild.Rect(c, "Rows", new Vector2(0.08f, 0.12f), new Vector2(0.92f, 0.495f));
        Column(list, 12);
        RectTransform row = Block(list.Transform, "Row", 90, Color.White);
        ProbabilityListElement element = row.SceneObject.AddComponent<ProbabilityListElement>();
        // The row's own image is the coloured part. The dark Inner image is inset by 6 units on
        // each side, so the rarity colour shows as a frame around it.
        element.rarityBackground = row.GetComponent<UiImage>();
        UiImage inner = UiBuild.Image(row.Transform, "Inner", Color.FromBytes(36, 42, 62), UiBuild.Rounded);
        inner.RectTransform.Stretch();
        inner.RectTransform.OffsetMin = new Vector2(6, 6);
        inner.RectTransform.OffsetMax = new Vector2(-6, -6);
        element.rarityName = UiBuild.Text(row.Transform, "Rarity", "", 44, Color.White, new Vector2(0.05f, 0), new Vector2(0.6f, 1), Alignment.MiddleLeft);
        element.probabilityText = UiBuild.Text(row.Transform, "Chance", "", 44, Color.White, new Vector2(0.6f, 0), new Vector2(0.95f, 1), Alignment.MiddleRight);
        popup.probabilityTemplate = element;

        popup.purchaseButton = BuyButton.Mark(UiBuild.Button(c, "BTN_Buy", "", Green, new Vector2(420, 130)));
        UiBuild.Place(popup.purchaseButton.RectTransform, new Vector2(0.5f, 0f), new Vector2(420, 130), new Vector2(0, 100));
        // The button's own label is looked up before the price is added below; afterwards the
        // button holds the price label as well, and the search could hide the wrong one.
        popup.purchaseButton.GetComponentInChildren<Label>(true)!.SceneObject.SetActive(false);
        popup.priceText = IconAmount(popup.purchaseButton.Transform, "Price", RewardIcons.Gem, 52, Color.White, Vector2.Zero, Vector2.One);
        popup.priceText.Bold = true;
        popup.closeButton = CloseButton(c);
        return root.SceneObject;
    }
}
