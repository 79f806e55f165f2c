/*
 * Assembles the popup's object tree in code and hands its labels and buttons to the `AdBreakPopup`
 * component on the root. Texts start empty because the component writes them itself when
 * initialised, enabled or on a language change.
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

namespace Bastionfray.Game.Screens.Shop;

/// <summary>Builds the ad break popup: the title, why an advert comes, the no-ads offer with its price and the continue button.</summary>
public static class AdBreakPopupTemplate
{
    public const string Name = "AdBreakPopup";

    /// <summary>
    /// The component lookup relies on `Build` having added `AdBreakPopup` to the very object it
    /// returns.
    /// </summary>
    public static AdBreakPopup Get() => Templates.Get(Name, Build).GetComponent<AdBreakPopup>()!;

    static SceneObject Build()
    {
        (RectTransform root, _, UiImage card) = UiBuild.DimmedCard(Name, null, 0.6f, Page, new Vector2(900, 1000));
        Transform c = card.Transform;
        // The vectors are fractions of the 900 by 1000 card: the title spans 0.84 to 0.97 of its
        // height, so 130 units. Message and support text continue downwards from 0.84 and 0.6
        // without gaps.
        Label title = UiBuild.Text(c, "Title", "", 64, Accent, new Vector2(0.05f, 0.84f), new Vector2(0.95f, 0.97f));
        title.Bold = true;
        Label message = UiBuild.Text(c, "Message", "", 42, Color.White, new Vector2(0.06f, 0.6f), new Vector2(0.94f, 0.84f));
        Label support = UiBuild.Text(c, "SupportMessage", "", 36, Soft, new Vector2(0.06f, 0.44f), new Vector2(0.94f, 0.6f));

        Button offer = UiBuild.Button(c, "BTN_AdFree", "", Accent, new Vector2(600, 140), 52);
        // The buttons sit 330 and 150 above the bottom edge; those 180 units exceed either height,
        // 140 or 120, so they don't overlap.
        UiBuild.Place(offer.RectTransform, new Vector2(0.5f, 0f), new Vector2(600, 140), new Vector2(0, 330));
        // The offer button's own caption serves as the price label, so the price appears on the
        // button.
        Label price = offer.GetComponentInChildren<Label>(true)!;
        price.Color = Dark;
        Button next = UiBuild.Button(c, "BTN_Continue", "", ShopLook.Card, new Vector2(600, 120), 44);
        UiBuild.Place(next.RectTransform, new Vector2(0.5f, 0f), new Vector2(600, 120), new Vector2(0, 150));

        AdBreakPopup popup = root.SceneObject.AddComponent<AdBreakPopup>();
        popup.title = title;
        popup.message = message;
        popup.supportMessage = support;
        popup.priceLabel = price;
        popup.continueLabel = next.GetComponentInChildren<Label>(true);
        popup.adFreeOfferButton = BuyButton.Mark(offer);
        popup.continueButton = next;
        return root.SceneObject;
    }
}
