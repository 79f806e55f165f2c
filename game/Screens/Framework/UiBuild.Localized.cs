using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Text;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Framework;

public static partial class UiBuild
{
    /// <summary>The dark caption of a bright button.</summary>
    public static readonly Color Ink = Color.FromBytes(40, 30, 20);

    /// <summary>From now on <paramref name="label"/> shows <paramref name="term"/> in the player's language,
    /// or <paramref name="fallback"/> where the term has no text.</summary>
    public static LocalizedLabel Localize(Label label, string term, string fallback)
    {
        LocalizedLabel localized = label.SceneObject.AddComponent<LocalizedLabel>();
        localized.Term = term;
        localized.Fallback = fallback;
        return localized;
    }

    /// <summary>A bold white label showing <paramref name="term"/>, <paramref name="fallback"/> until it is looked up.</summary>
    public static Label Localized(Transform parent, string name, string term, string fallback, float size)
    {
        Label label = Text(parent, name, fallback, size, Color.White);
        label.Bold = true;
        label.RaycastTarget = false;
        Localize(label, term, fallback);
        return label;
    }

    /// <summary>A button placed at <paramref name="anchor"/> whose dark caption shows <paramref name="term"/>.</summary>
    public static Button CaptionedButton(Transform parent, string name, string term, string fallback, Color color, Vector2 size,
        Vector2 anchor, Vector2 offset = default, float fontSize = 52f)
    {
        Button button = Button(parent, name, fallback, color, size, fontSize);
        Place(button.RectTransform, anchor, size, offset);
        Label caption = button.GetComponentInChildren<Label>(true)!;
        caption.Color = Ink;
        Localize(caption, term, fallback);
        return button;
    }
}
