using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Screens.Framework.Animation;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>
/// Builds the spell card: the icon on backgrounds in the spell's rarity colour, the description or the
/// locked hint, the level, the card progress with its wild-card bar, and the lock of a spell not owned.
/// </summary>
public static class SpellCardTemplate
{
    public const string Name = "SpellCard";

    /// <summary>A card of <paramref name="size"/> under <paramref name="parent"/>; the whole card is its tap target.</summary>
    public static SpellLoadoutUIElement Build(Transform parent, Vector2 size)
    {
        RectTransform root = RectTransform.Create(Name, parent);
        root.SizeDelta = size;
        SpellLoadoutUIElement card = root.SceneObject.AddComponent<SpellLoadoutUIElement>();

        UiImage background = UiBuild.Image(root.Transform, "Background", Color.White, UiBuild.Rounded);
        background.RectTransform.Stretch();
        card.Background = background;
        Button button = root.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        card.ClickButton = button;
        UiImage inner = UiBuild.Image(root.Transform, "SecondaryBackground", Color.White, UiBuild.Rounded);
        UiBuild.Place(inner.RectTransform, new Vector2(0f, 0.5f), new Vector2(size.Y - 20f, size.Y - 20f), new Vector2(10f, 0f), new Vector2(0f, 0.5f));
        inner.RaycastTarget = false;
        card.SecondaryBackground = inner;
        UiImage icon = UiBuild.Picture(inner.Transform, "SpellImage");
        // The spell's artwork drifts gently inside its frame; a card is small, so it floats less than the default.
        icon.SceneObject.AddComponent<SpellArtworkFloat>().floatHeight = 4f;
        icon.SceneObject.AddComponent<UIClipToRect>().ClipRect = inner.RectTransform;
        card.SpellImage = icon;

        float textWidth = size.X - size.Y - 10f;
        Label level = UiBuild.Text(root.Transform, "Level", "", 34f, Color.White);
        UiBuild.Place(level.RectTransform, new Vector2(1f, 1f), new Vector2(textWidth, 44f), new Vector2(-10f, -8f), new Vector2(1f, 1f));
        level.Bold = true;
        card.LevelText = level;
        Label info = UiBuild.Text(root.Transform, "InfoText", "", 22f, Color.White);
        UiBuild.Place(info.RectTransform, new Vector2(1f, 0.5f), new Vector2(textWidth, size.Y - 110f), new Vector2(-10f, 4f), new Vector2(1f, 0.5f));
        card.InfoText = info;

        (RectTransform progress, card.WildcardProgressSlider, card.ProgressSlider, card.ProgressText) =
            UiBuild.CardProgress(root.Transform, new Vector2(1f, 0f), new Vector2(textWidth, 40f), new Vector2(-10f, 10f), 28f);
        card.HideInfo = progress.SceneObject;

        card.LockedSymbol = UiBuild.CardLock(inner.Transform, 90f);

        progress.SceneObject.SetActive(false);
        return card;
    }
}
