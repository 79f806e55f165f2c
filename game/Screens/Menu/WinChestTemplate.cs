/*
 * Builds the play page's chest widget in code and wires it up. Build creates the glow, the
 * tappable chest and the wins counter under one root, adds the components that handle tap, sound
 * and animation, and then hands the references to the animator and to the menu. It sets no reward
 * state: the root and the glow start inactive and the texts are placeholders, so other code has to
 * fill and show them.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Screens.Framework.Animation;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyChests;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>The wins chest of the play page: the chest with its glow, and the wins still needed with their caption.</summary>
public static class WinChestTemplate
{
    static readonly Color s_pill = new(0.08f, 0.1f, 0.16f, 0.82f);
    static readonly Color s_glow = Color.FromBytes(255, 214, 90, 150);
    static readonly Color s_soft = Color.FromBytes(210, 216, 232);

    /// <summary>Builds the element hidden, anchored at the page's lower-left corner so its claim flies to the page's centre.</summary>
    public static ChestRewardMenuAnimator Build(Transform page, MainMenueUI menu, Vector2 centre)
    {
        RectTransform root = RectTransform.Create("WinChest", page);
        // Both anchors sit in the page's lower-left corner, which makes centre an offset from that
        // corner.
        root.AnchorMin = root.AnchorMax = Vector2.Zero;
        root.SizeDelta = new Vector2(230, 290);
        root.AnchoredPosition = centre;
        root.SceneObject.SetActive(false);

        UiImage glow = UiBuild.Image(root.Transform, "Glow", s_glow, UiBuild.Circle);
        // Shares its spot with the chest group below; at 260 against 190 units it reaches 35 units
        // past the group on each side.
        UiBuild.Place(glow.RectTransform, new Vector2(0.5f, 0.62f), new Vector2(260, 260));
        // The glow is larger than the chest and would otherwise take part in hit tests meant for
        // the button.
        glow.RaycastTarget = false;
        glow.SceneObject.SetActive(false);

        RectTransform group = RectTransform.Create("ChestIconGroup", root.Transform);
        UiBuild.Place(group, new Vector2(0.5f, 0.62f), new Vector2(190, 190));
        UiImage icon = UiBuild.Image(group.Transform, "ChestIcon", Color.White);
        icon.RectTransform.Stretch();
        icon.PreserveAspect = true;
        // Button, chest element and sound all sit on the icon's own object, so the image that is
        // drawn is also the one that is tapped.
        Button tap = icon.SceneObject.AddComponent<Button>();
        tap.TargetGraphic = icon;
        DailyChestUIElement element = icon.SceneObject.AddComponent<DailyChestUIElement>();
        element.IconImage = icon;
        UIAudioEvent sound = icon.SceneObject.AddComponent<UIAudioEvent>();
        // Only the click sound is attached here; this listener does nothing about claiming the
        // chest.
        tap.OnClick.AddListener(() => sound.PlaySound(AudioManager.SoundType.Button_Click));

        UiImage counter = UiBuild.Image(root.Transform, "WinsCounterGroup", s_pill, UiBuild.Rounded);
        UiBuild.Place(counter.RectTransform, new Vector2(0.5f, 0.14f), new Vector2(230, 90));
        counter.RaycastTarget = false;
        Label wins = UiBuild.Text(counter.Transform, "WinsRequired", "0", 46f, Color.White);
        UiBuild.Place(wins.RectTransform, new Vector2(0.2f, 0.5f), new Vector2(80, 80));
        wins.Bold = true;
        Label caption = UiBuild.Text(counter.Transform, "WinsRequiredDescription", "", 26f, s_soft, Alignment.MiddleLeft);
        UiBuild.Place(caption.RectTransform, new Vector2(0.66f, 0.5f), new Vector2(150, 80));

        // The animator gets the parts it moves as rectangles, but the glow as an object because
        // that is switched on and off.
        ChestRewardMenuAnimator animator = root.SceneObject.AddComponent<ChestRewardMenuAnimator>();
        animator.chestIconGroup = group;
        animator.chestIcon = icon.RectTransform;
        animator.winsCounterGroup = counter.RectTransform;
        animator.winsRequiredText = wins.RectTransform;
        animator.winsRequiredDescriptionText = caption.RectTransform;
        animator.glowGroup = glow.SceneObject;

        // The menu keeps the labels themselves, so it can write the count and caption while the
        // animator holds only their rectangles.
        menu.chestElement = element;
        menu.winChestAnimator = animator;
        menu.remainingWinsText = wins;
        menu.remainingWinsDescriptionText = caption;
        return animator;
    }
}
