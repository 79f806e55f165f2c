/*
 * Registers a builder under the screen's name and assembles the whole object tree in code when
 * that builder runs. Build makes the root, then calls Pattern, Card and SpyGlass and stores what
 * each returns in the fields of the screen component, which is how that component reaches the
 * pieces. The stripe and ring sprites are drawn pixel by pixel on first use and shared by later
 * builds in the same world. Register has to run before the template can be found by name.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Meta.Progression.Collection;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>
/// Builds the opponent search screen: the opponent's card on the upper half and the player's on the
/// lower, each over a drifting striped pattern in its team's colour, "VS" between them, and the
/// spyglass that sweeps over the opponent's card while it is hidden.
/// </summary>
public static class OpponentSearchTemplate
{
    /// <summary>
    /// Serves both as the registry key and as the name of the root object, so changing it affects
    /// lookups by either.
    /// </summary>
    public const string Name = "SearchingForOpponent";

    static readonly Color s_backdrop = Color.FromBytes(16, 18, 28);
    static readonly Color s_playerBlue = Color.FromBytes(60, 130, 235);
    static readonly Color s_enemyRed = Color.FromBytes(215, 60, 55);
    static readonly Color s_plate = new(0.05f, 0.06f, 0.1f, 0.82f);
    // The sprites built for one run's world.
    sealed class Built
    {
        /// <summary>
        /// Null until the property of the same name is first read, which draws the texture and
        /// stores the sprite here.
        /// </summary>
        internal Sprite? Stripes;
        internal Sprite? Ring;
    }

    /// <summary>
    /// Looked up through the current world on each read, so a new world starts with an empty holder
    /// and draws its own textures instead of reusing those of an earlier one.
    /// </summary>
    static Built Sprites => World.Current.Services.GetOrAdd<Built>();

    /// <summary>
    /// May be called repeatedly: the name check leaves an existing registration alone. The hero
    /// card template is registered first because Card builds its slots from it.
    /// </summary>
    public static void Register()
    {
        HeroCardTemplate.Register();
        if (!Templates.IsRegistered(Name)) Templates.Register(Name, Build);
    }

    static SceneObject Build()
    {
        RectTransform root = RectTransform.Create(Name);
        root.Stretch();
        // Switched off before any component is added, so the tree is assembled inactive and
        // returned that way; whoever shows the screen has to activate it.
        root.SceneObject.SetActive(false);
        UiImage back = root.SceneObject.AddComponent<UiImage>();
        back.Color = s_backdrop;
        UISearchingForOpponent screen = root.SceneObject.AddComponent<UISearchingForOpponent>();
        screen._isFullscreen = true;
        screen.ScrollSpeed = 6f;

        screen.EnemeyPattern = Pattern(root.Transform, "EnemyPattern", s_enemyRed, top: true);
        screen.PlayerPattern = Pattern(root.Transform, "PlayerPattern", s_playerBlue, top: false);
        // The heights 0.75 and 0.25 are the middles of the upper and lower halves that the two
        // patterns cover.
        screen.EnemeyInfo = Card(root.Transform, "EnemyInfo", 0.75f, s_enemyRed);
        screen.PlayerInfo = Card(root.Transform, "PlayerInfo", 0.25f, s_playerBlue);

        UiImage vs = UiBuild.Image(root.Transform, "VS", Color.FromBytes(255, 200, 70), UiBuild.Circle);
        UiBuild.Place(vs.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(170, 170));
        UiBuild.Caption(vs.Transform, "Text", "VS", 84f, Color.FromBytes(40, 30, 10));

        // A child of the enemy card, so the spyglass follows that card when it moves or scales.
        RectTransform area = RectTransform.Create("SpyGlassMoveArea", screen.EnemeyInfo.Transform);
        UiBuild.Place(area, new Vector2(0.5f, 0f), new Vector2(960, 400), new Vector2(0, 10), new Vector2(0.5f, 0f));
        screen.SpyGlassMoveArea = area;
        screen.SpyGlass = SpyGlass(area.Transform);
        screen.radiusX = 300f;
        screen.radiusY = 90f;
        screen.wobbleStrength = 30f;
        return root.SceneObject;
    }

    static UiImage Pattern(Transform parent, string name, Color team, bool top)
    {
        UiImage pattern = UiBuild.Image(parent, name, team with { A = 0.3f }, Stripes);
        RectTransform rt = pattern.RectTransform;
        // The anchors span the full width and one half of the height: 0.5 to 1 for the top
        // pattern, 0 to 0.5 for the bottom one, so the two meet at the middle without overlapping.
        rt.AnchorMin = new Vector2(0f, top ? 0.5f : 0f);
        rt.AnchorMax = new Vector2(1f, top ? 1f : 0.5f);
        // Reaches 200 units past each side, which leaves room for the sideways drift before an
        // edge of the pattern comes into view.
        rt.OffsetMin = new Vector2(-200f, 0f);
        rt.OffsetMax = new Vector2(200f, 0f);
        pattern.RaycastTarget = false;
        return pattern;
    }

    /// <summary>
    /// Builds one side's card centred at height y, a fraction of the parent, and fills the
    /// references of its FindPlayerElement. Name and rank start empty and the points at "0", as
    /// placeholders until real data is set.
    /// </summary>
    static FindPlayerElement Card(Transform parent, string name, float y, Color team)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        UiBuild.Place(rt, new Vector2(0.5f, y), new Vector2(1000, 780));
        FindPlayerElement card = rt.SceneObject.AddComponent<FindPlayerElement>();
        // Hidden cards show their lock a size smaller, then pop to full size when revealed.
        card.startScale = 1f;

        UiImage header = UiBuild.Image(rt.Transform, "Header", s_plate, UiBuild.Rounded);
        UiBuild.Place(header.RectTransform, new Vector2(0.5f, 1f), new Vector2(1000, 300), new Vector2(0, -20), new Vector2(0.5f, 1f));
        UiImage frame = UiBuild.Image(header.Transform, "PortraitFrame", team, UiBuild.Rounded);
        // The frame covers 30 to 270 from the header's left edge, so the name, rank icon and rank
        // text start at 300 or later. The widths keep them inside the 1000 wide header: the name
        // ends at 300 + 680 = 980, the rank text at 396 + 580 = 976.
        UiBuild.Place(frame.RectTransform, new Vector2(0f, 0.5f), new Vector2(240, 240), new Vector2(30, 0), new Vector2(0f, 0.5f));
        UiImage portrait = UiBuild.Image(frame.Transform, "Portrait", Color.White);
        // The inset of 12 on each side lets the frame's team colour show as a border around the
        // portrait.
        UiBuild.Inset(portrait.RectTransform, 12, 12);
        portrait.PreserveAspect = true;
        card.PlayerImage = portrait;
        UiImage cover = UiBuild.Image(frame.Transform, "Cover", team, UiBuild.Rounded);
        cover.RectTransform.Stretch();
        UiBuild.Caption(cover.Transform, "Mark", "?", 170f, Color.White);
        // The cover fills the frame and hides the portrait behind a question mark; listing it here
        // lets the card switch it together with its other hiding objects.
        card.HidingObjects.Add(cover.SceneObject);

        Label playerName = UiBuild.Text(header.Transform, "PlayerName", "", 64f, Color.White, Alignment.MiddleLeft);
        UiBuild.Place(playerName.RectTransform, new Vector2(0f, 1f), new Vector2(680, 90), new Vector2(300, -24), new Vector2(0f, 1f));
        playerName.Bold = true;
        playerName.Overflow = TextOverflow.Ellipsis;
        card.PlayerName = playerName;

        UiImage rank = UiBuild.Image(header.Transform, "RankImage", Color.White);
        UiBuild.Place(rank.RectTransform, new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(300, -10), new Vector2(0f, 0.5f));
        rank.PreserveAspect = true;
        card.RankImage = rank;
        Label rankText = UiBuild.Text(header.Transform, "RankText", "", 44f, Color.FromBytes(220, 224, 235), Alignment.MiddleLeft);
        UiBuild.Place(rankText.RectTransform, new Vector2(0f, 0.5f), new Vector2(580, 80), new Vector2(396, -10), new Vector2(0f, 0.5f));
        rankText.Overflow = TextOverflow.Ellipsis;
        card.RankText = rankText;

        // The reward screen's trophy cup: a plain yellow disc read as coins.
        UiImage trophy = UiBuild.Image(header.Transform, "Trophy", Color.White, RewardIcons.Icon(RewardIcons.Trophy));
        trophy.PreserveAspect = true;
        trophy.RaycastTarget = false;
        // Centred under the rank icon: 310 + 30 and 300 + 40 both give 340. Vertically it shares
        // the middle of the points label, 30 + 30 = 25 + 35 = 60.
        UiBuild.Place(trophy.RectTransform, new Vector2(0f, 0f), new Vector2(60, 60), new Vector2(310, 30), new Vector2(0f, 0f));
        Label points = UiBuild.Text(header.Transform, "ChampPoints", "0", 50f, Color.FromBytes(255, 214, 110), Alignment.MiddleLeft);
        UiBuild.Place(points.RectTransform, new Vector2(0f, 0f), new Vector2(560, 70), new Vector2(392, 25), new Vector2(0f, 0f));
        points.Bold = true;
        card.ChampPointsText = points;

        // The cards rest at 1.4 times their size; the row's scale brings a full loadout of them to the
        // card's width, and the row keeps the cards of a shorter loadout centred.
        const float rowScale = 0.7f;
        RectTransform row = RectTransform.Create("HeroCards", rt.Transform);
        // Dividing by the scale cancels it out: about 1429 units wide here, 1000 once the row is
        // scaled by 0.7.
        UiBuild.Place(row, new Vector2(0.5f, 0f), new Vector2(1000f / rowScale, HeroCardTemplate.Size.Y), new Vector2(0, 60), new Vector2(0.5f, 0f));
        row.Transform.LocalScale = new Vector3(rowScale);
        HorizontalLayout layout = row.SceneObject.AddComponent<HorizontalLayout>();
        // Adds the extra width of a popped card to the gap, since the cards are enlarged by scale
        // and not by size. For a card 100 wide popped to 1.4, the spacing is 40 + 60 = 100;
        // centres then lie 200 apart, which leaves 60 between cards 140 wide.
        layout.Spacing = HeroCardTemplate.Size.X * (FindPlayerElement.PoppedScale - 1f) + 60f;
        layout.ChildAlignment = Alignment.MiddleCenter;
        // The layout only positions the cards; letting it control or expand their size would
        // override the size the card template gives them.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        // Makes a slot for the largest possible loadout up front; the index in the list matches
        // the order of the children in the row.
        for (int i = 0; i < CastleHeroAssignmentService.MaxHeroes; i++)
        {
            HeroLoadoutUIElement hero = HeroCardTemplate.Build(row.Transform);
            hero.Transform.LocalScale = new Vector3(FindPlayerElement.PoppedScale);
            card.heroLoadoutUIElements.Add(hero);
        }
        return card;
    }

    static SceneObject SpyGlass(Transform area)
    {
        RectTransform glass = RectTransform.Create("SpyGlass", area);
        UiBuild.Place(glass, new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        UiImage handle = UiBuild.Image(glass.Transform, "Handle", Color.FromBytes(120, 80, 45), UiBuild.Rounded);
        // Offset along the same diagonal the handle is turned to, so it points away from the lens
        // centre. Its middle lies about 99 units out and it is 150 long, so its inner end reaches
        // under the lens of radius 100 and leaves no gap.
        UiBuild.Place(handle.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(40, 150), new Vector2(70, -70));
        handle.Transform.LocalRotation = Quat.Euler(new Vector3(0f, 0f, 45f));
        UiImage lens = UiBuild.Image(glass.Transform, "Lens", new Color(0.7f, 0.88f, 1f, 0.35f), UiBuild.Circle);
        lens.RectTransform.Stretch();
        UiImage rim = UiBuild.Image(glass.Transform, "Rim", Color.FromBytes(230, 200, 120), Ring);
        rim.RectTransform.Stretch();
        // The glass sweeps over the card, so none of its images may catch the pointer.
        foreach (UiImage image in new[] { handle, lens, rim }) image.RaycastTarget = false;
        return glass.SceneObject;
    }

    static Sprite Stripes => Sprites.Stripes ??= MakeStripes();

    /// <summary>
    /// Draws diagonal stripes in white, leaving the colour to the image's tint. x + y repeats every
    /// 32 pixels, of which 14 are strong: 0 gives alpha 0.9, 20 gives 0.25, 40 wraps to 8 and gives
    /// 0.9 again. The size must stay a multiple of 32 for opposite edges to join without a seam.
    /// </summary>
    static Sprite MakeStripes()
    {
        const int size = 64;
        var tex = new Texture(size, size, "SearchStripes");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, (x + y) % 32 < 14 ? 0.9f : 0.25f));
        tex.Apply();
        return new Sprite(tex, name: "SearchStripes");
    }

    static Sprite Ring => Sprites.Ring ??= MakeRing();

    static Sprite MakeRing()
    {
        const int size = 128;
        var tex = new Texture(size, size, "SpyGlassRim");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Measured from the pixel's centre to the texture's centre, hence the half, which
                // keeps the ring symmetrical.
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The product of an outer and an inner ramp leaves a band between radius 50 and 64
                // with edges one pixel soft. At d = 57 both factors are 1; at 50.5 or 63.5 one of
                // them is 0.5; at 40 or in the corners the result is 0.
                float a = Math.Clamp(size / 2f - d, 0f, 1f) * Math.Clamp(d - (size / 2f - 14f), 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Apply();
        return new Sprite(tex, name: "SpyGlassRim");
    }
}
