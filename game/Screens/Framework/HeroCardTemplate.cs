using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>
/// Builds the hero card: the portrait on a background in the hero's colour, the level badge, the
/// card progress with its wild-card bar, the upgrade tag and the lock of a hero not owned.
/// </summary>
public static class HeroCardTemplate
{
    public const string Name = "HeroCard";
    public static readonly Vector2 Size = new(220, 290);

    static readonly Color s_gold = Color.FromBytes(255, 200, 70);

    public static void Register()
    {
        if (!Templates.IsRegistered(Name)) Templates.Register(Name, () => Build(null).SceneObject);
    }

    /// <summary>A card under <paramref name="parent"/> (a loose, inactive template without one).</summary>
    public static HeroLoadoutUIElement Build(Transform? parent)
    {
        RectTransform root = RectTransform.Create(Name, parent);
        root.SizeDelta = Size;
        if (parent is null) root.SceneObject.SetActive(false);
        HeroLoadoutUIElement card = root.SceneObject.AddComponent<HeroLoadoutUIElement>();

        UiImage background = UiBuild.Image(root.Transform, "Background", Color.White, UiBuild.Rounded);
        background.RectTransform.Stretch();
        background.RaycastTarget = false;
        card.BackGround = background;
        UiImage portrait = UiBuild.Image(root.Transform, "Portrait", Color.White);
        UiBuild.Place(portrait.RectTransform, new Vector2(0.5f, 1f), new Vector2(190, 190), new Vector2(0, -12), new Vector2(0.5f, 1f));
        portrait.PreserveAspect = true;
        portrait.RaycastTarget = false;
        card.HeroImage = portrait;

        UiImage levelBadge = UiBuild.Image(root.Transform, "LevelInfo", s_gold, UiBuild.Rounded);
        UiBuild.Place(levelBadge.RectTransform, new Vector2(0f, 1f), new Vector2(96, 48), new Vector2(6, -6), new Vector2(0f, 1f));
        Label level = UiBuild.Caption(levelBadge.Transform, "Level", "", 34f, Color.FromBytes(40, 30, 10));
        card.LevelInfo = levelBadge.SceneObject;
        card.LevelText = level;

        (RectTransform progress, card.WildcardProgressSlider, card.ProgressSlider, card.ProgressText) =
            UiBuild.CardProgress(root.Transform, new Vector2(0.5f, 0f), new Vector2(200, 52), new Vector2(0, 12), 32f);
        card.HideInfo = progress.SceneObject;

        UiImage tag = UiBuild.Image(root.Transform, "UpgradeTag", Color.FromBytes(90, 210, 110), UiBuild.Circle);
        UiBuild.Place(tag.RectTransform, new Vector2(1f, 1f), new Vector2(52, 52), new Vector2(-6, -6), new Vector2(1f, 1f));
        UiBuild.Caption(tag.Transform, "Arrow", "^", 40f, Color.White);
        card.UpgradeTag = tag.SceneObject;

        Label amount = UiBuild.Text(root.Transform, "RewardAmount", "", 40f, Color.White);
        UiBuild.Place(amount.RectTransform, new Vector2(0.5f, 0f), new Vector2(200, 52), new Vector2(0, 12), new Vector2(0.5f, 0f));
        amount.Bold = true;
        card.RewardAmount = amount;

        SceneObject locked = UiBuild.CardLock(root.Transform, 130f);
        card.LockedSymbol = locked;

        progress.SceneObject.SetActive(false);
        tag.SceneObject.SetActive(false);
        locked.SetActive(false);
        return card;
    }
}
