/*
 * Assembles the play page's forge pass badge and hands its labels, bar, icon and warning to the
 * ForgePassWidgetUI on the same object. Build makes a new badge at each call, and the tap is wired
 * straight to onOpen. The texts that the widget writes are created empty here.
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

namespace Bastionfray.Game.Screens.Shop.ForgePass;

/// <summary>Builds the forge pass badge of the play page: level, star bar with its count, the next
/// level's reward and the limit warning; a tap opens the forge pass panel.</summary>
public static class ForgePassWidgetTemplate
{
    public static ForgePassWidgetUI Build(Transform parent, Action onOpen)
    {
        Button badge = UiBuild.Button(parent, "ForgePassWidget", "", Color.FromBytes(96, 58, 30), new Vector2(420, 170), 40);
        // The badge has its own texts, so the label that comes with the button is hidden.
        badge.GetComponentInChildren<Label>(true)!.SceneObject.SetActive(false);
        badge.OnClick.AddListener(onOpen);
        Transform t = badge.Transform;
        // Added before the parts below exist, so its fields are null until they are assigned; the
        // widget tests them for null.
        ForgePassWidgetUI widget = badge.SceneObject.AddComponent<ForgePassWidgetUI>();
        widget.title = UiBuild.Text(t, "Title", "", 34, Accent, new Vector2(0.05f, 0.66f), new Vector2(0.6f, 0.95f), Alignment.MiddleLeft);
        widget.title.Bold = true;
        UiImage level = UiBuild.Image(t, "LevelBadge", Accent, UiBuild.Circle);
        UiBuild.Place(level.RectTransform, new Vector2(0.12f, 0.35f), new Vector2(80, 80));
        widget.levelText = UiBuild.Text(level.Transform, "Level", "", 40, Dark, Vector2.Zero, Vector2.One);
        widget.levelText.Bold = true;

        (widget.progressSlider, widget.progressText) = UiBuild.CountedBar(t, "Stars", new Vector2(0.25f, 0.2f), new Vector2(0.7f, 0.45f), Accent, 28);
        widget.nextLevelText = UiBuild.Text(t, "NextLevel", "", 26, Soft, new Vector2(0.25f, 0.48f), new Vector2(0.7f, 0.66f), Alignment.MiddleLeft);

        // RefreshDisplay swaps the circle for the next reward's icon, or hides the image when
        // there is none.
        widget.rewardIcon = UiBuild.Image(t, "RewardIcon", Color.White, UiBuild.Circle);
        UiBuild.Place(widget.rewardIcon.RectTransform, new Vector2(0.85f, 0.6f), new Vector2(70, 70));
        widget.rewardIcon.PreserveAspect = true;
        widget.rewardAmount = UiBuild.Text(t, "RewardAmount", "", 28, Color.White, new Vector2(0.72f, 0.05f), new Vector2(0.98f, 0.35f));
        Label warning = UiBuild.Text(t, "LimitWarning", "!", 44, Color.FromBytes(240, 70, 70), new Vector2(0.88f, 0.75f), new Vector2(1f, 1f));
        warning.Bold = true;
        // RefreshLive switches this object on and off, so no reference to the label is kept.
        widget.rewardLimitWarning = warning.SceneObject;
        return widget;
    }
}
