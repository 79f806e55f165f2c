/*
 * Builds the UI tree of the forge pass reward limit popup, which ForgePassRewardLimitPopup then
 * drives. The two are tied together by object names rather than by assigned fields: the popup
 * searches the tree for "Offer_Text", "UnlockBTN", "RewardItem…", "MultipleChestsIcon", "Icon" and
 * "Amount", so a rename here must be made there too. Get hands Build to Templates under Name and
 * returns the popup component from the root.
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

/// <summary>Builds the forge pass reward limit popup: the body text, the retained count as a bar, a slot
/// per retained reward kind (the last one for the best chest), and the unlock and close buttons.</summary>
public static class ForgePassLimitPopupTemplate
{
    public const string Name = "ForgePassRewardLimitPopup";
    /// <summary>
    /// The cast in the loop below keeps the division by this integer fractional.
    /// </summary>
    const int Slots = 3;

    public static ForgePassRewardLimitPopup Get()
    {
        return Templates.Get(Name, Build).GetComponent<ForgePassRewardLimitPopup>()!;
    }

    static SceneObject Build()
    {
        (RectTransform root, _, UiImage card) = UiBuild.DimmedCard(Name, null, 0.6f, Page, new Vector2(900, 1000));
        Transform c = card.Transform;
        Localize(UiBuild.Text(c, "Title", "FORGE PASS", 64, Accent, new Vector2(0, 0.86f), new Vector2(1, 0.97f)), "ForgePass").Bold = true;
        UiBuild.Text(c, "Offer_Text", "", 38, Soft, new Vector2(0.06f, 0.64f), new Vector2(0.94f, 0.86f));

        RectTransform sliderRoot = UiBuild.Rect(c, "Count", new Vector2(0.1f, 0.55f), new Vector2(0.9f, 0.62f));
        UiImage track = sliderRoot.SceneObject.AddComponent<UiImage>();
        track.Sprite = UiBuild.Rounded;
        track.Color = Color.FromBytes(20, 24, 36);
        Slider slider = sliderRoot.SceneObject.AddComponent<Slider>();
        // The fill's left and right anchors are both 0, so it starts without width and is handed
        // to the slider as its FillRect.
        RectTransform fill = UiBuild.Rect(sliderRoot.Transform, "Fill", Vector2.Zero, new Vector2(0, 1));
        UiImage fillImage = fill.SceneObject.AddComponent<UiImage>();
        fillImage.Sprite = UiBuild.Rounded;
        fillImage.Color = Accent;
        slider.FillRect = fill;
        // This is the only label under the slider, which is how the popup's Awake recognises the
        // count text.
        UiBuild.Text(sliderRoot.Transform, "CountText", "", 40, Color.White, Vector2.Zero, Vector2.One).Bold = true;

        RectTransform row = UiBuild.Rect(c, "Rewards", new Vector2(0.06f, 0.26f), new Vector2(0.94f, 0.52f));
        for (int i = 0; i < Slots; i++)
        {
            float left = i / (float)Slots;
            // Slot 1 of 3 runs from about 0.353 to 0.647 of the row: each side gives up 0.02, so
            // neighbours are 0.04 apart.
            RectTransform slot = UiBuild.Rect(row.Transform, "RewardItem" + i, new Vector2(left + 0.02f, 0), new Vector2(left + 1f / Slots - 0.02f, 1));
            UiImage back = slot.SceneObject.AddComponent<UiImage>();
            back.Sprite = UiBuild.Rounded;
            back.Color = ShopLook.Card;
            UiImage icon = UiBuild.Image(slot.Transform, "Icon", Color.White, UiBuild.Circle);
            UiBuild.Place(icon.RectTransform, new Vector2(0.5f, 0.62f), new Vector2(110, 110));
            icon.PreserveAspect = true;
            if (i == Slots - 1)
            {
                // Its presence marks the last slot as the chest slot. It covers the same area as
                // Icon, and the popup hides it when it fills the slot.
                UiImage many = UiBuild.Image(slot.Transform, "MultipleChestsIcon", Accent, UiBuild.Circle);
                UiBuild.Place(many.RectTransform, new Vector2(0.5f, 0.62f), new Vector2(110, 110));
            }
            UiBuild.Text(slot.Transform, "Amount", "", 40, Color.White, new Vector2(0, 0.02f), new Vector2(1, 0.32f)).Bold = true;
        }

        Button unlock = UiBuild.Button(c, "UnlockBTN", "Unlock premium", Accent, new Vector2(600, 130), 46);
        UiBuild.Place(unlock.RectTransform, new Vector2(0.5f, 0f), new Vector2(600, 130), new Vector2(0, 190));
        Localize(unlock.GetComponentInChildren<Label>(true)!, "UnlockPremium").Color = Dark;
        CloseButton(c);

        // Added once the children exist, because the popup's Awake searches them for its buttons,
        // labels, slider and slots.
        ForgePassRewardLimitPopup popup = root.SceneObject.AddComponent<ForgePassRewardLimitPopup>();
        popup._isStacking = true;
        return root.SceneObject;
    }
}
