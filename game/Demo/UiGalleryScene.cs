/*
 * Builds a demo page entirely in code. Build sets the language, draws three sprites in memory,
 * creates a canvas with a vertical column, then calls the section methods, whose call order is the
 * order on screen. Sections make their rows with Row and fill them through small helpers such as
 * Img, Text and MakeButton, while Share and Height write the layout values that rows and column
 * read. The sprites are passed along as parameters. Once built, the page moves through a looping
 * fill tween and through WorldBarDemo, which uses GalleryCamera to hold a world-space bar over an
 * empty spot in the layout.
 */
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Demo;

/// <summary>A screen with one of every user-interface widget, for looking at and for screenshots.</summary>
internal static class UiGalleryScene
{
    public const string Name = "ui-gallery";

    static readonly Color s_panel = Color.FromBytes(44, 52, 72);
    static readonly Color s_accent = Color.FromBytes(255, 184, 48);
    static readonly Color s_teal = Color.FromBytes(64, 196, 180);

    public static void Build()
    {
        // The game's own widgets speak the device's language, as in the game.
        ((ILocalization)new LocaHelperLocalization()).ApplyStartLanguage();
        // The three sprites are drawn once here and shared by the sections; each image tints its
        // sprite through its own colour, which is why the rounded square and the circle are drawn
        // white or near white.
        Sprite rounded = RoundedSprite();
        Sprite circle = CircleSprite();
        Sprite icon = IconSprite();

        Canvas canvas = Canvas.CreateRoot("Gallery");
        RectTransform root = canvas.RectTransform;
        // No background image: world-space canvases draw under the overlays, on the cleared window.
        WindowHost.ClearColor = Color.FromBytes(24, 28, 40);

        RectTransform page = RectTransform.Create("Page", root.Transform);
        page.Stretch();
        VerticalLayout column = page.SceneObject.AddComponent<VerticalLayout>();
        column.Padding = new Padding(48, 48, 60, 48);
        column.Spacing = 28f;
        // The column takes each child's height from its LayoutElement, set by Height, and does not
        // stretch children to fill spare room. The ten children add up to 1,680 units, plus nine
        // gaps of 28, so 1,932 before padding; a new section has to fit on top of that.
        column.ChildForceExpandHeight = false;
        column.ChildControlHeight = true;

        Title(page);
        ImagesRow(page, rounded, circle, icon);
        ControlsRow(page, rounded, circle);
        LevelsRow(page, rounded);
        InputRow(page, rounded);
        ListAndGrid(page, rounded);
        WorldRow(page, rounded);
        Scripts(page);
    }

    // ---- sections --------------------------------------------------------------------------

    static void Title(RectTransform page)
    {
        Label title = Text(page, "Title", "UI Gallery", 96f, Color.White);
        title.Bold = true;
        title.Alignment = Alignment.MiddleCenter;
        Height(title.RectTransform, 110f);

        // Percentage sizes are relative to the label's 48, so 70% gives 33.6 and 140% gives 67.2,
        // while a plain 30 is absolute. The negative space pulls the last letters back over the
        // gap, and alpha 66 is hexadecimal for 40% opacity.
        Label rich = Text(page, "Rich", "Hero <size=70%>Lv.</size>12  <color=yellow>1,250 gold</color>  <color=#852BFF>epic</color>  <b>bold</b>  <alpha=#66>faded</alpha>" +
            "<br><size=30>small 30</size>  <size=140%>big</size>  tight<space=-0.2em>er  <color=#40C4B4>teal</color>", 48f, Color.FromBytes(220, 226, 240));
        rich.Alignment = Alignment.MiddleCenter;
        Height(rich.RectTransform, 150f);
    }

    static void ImagesRow(RectTransform page, Sprite rounded, Sprite circle, Sprite icon)
    {
        RectTransform row = Row(page, "Images", 220f, 24f);

        UiImage simple = Img(row, "Simple", icon, Color.White);
        simple.PreserveAspect = true;
        // The weights in this row add up to 7.7, so the simple image gets 1/7.7 of the width left
        // after the five gaps and the sliced one gets twice that. Adding an image narrows the
        // others.
        Share(simple, 1f);

        UiImage sliced = Img(row, "Sliced", rounded, s_teal);
        sliced.Type = ImageType.Sliced;
        Share(sliced, 2f);
        // The caption is a child of the image and not of the row, so it takes no share of the row
        // and has to be stretched over its parent by hand.
        Label inSliced = Text(sliced.RectTransform, "Caption", "Sliced", 40f, Color.White);
        inSliced.RectTransform.Stretch();
        inSliced.Alignment = Alignment.MiddleCenter;

        UiImage horizontal = Filled(row, "FillH", rounded, s_accent, FillMethod.Horizontal, (int)OriginHorizontal.Left, 0.65f);
        // Filled returns the inner, coloured image. The row lays out its direct children, so the
        // weight must go on the parent, the faint background; set on the fill itself it would not
        // size anything in the row.
        Share(horizontal.RectTransform.ParentRect!, 1.5f);
        UiImage vertical = Filled(row, "FillV", rounded, Color.FromBytes(120, 200, 90), FillMethod.Vertical, (int)OriginVertical.Bottom, 0.4f);
        Share(vertical.RectTransform.ParentRect!, 0.8f);
        UiImage radial = Filled(row, "Radial", circle, Color.FromBytes(240, 90, 110), FillMethod.Radial360, (int)Origin360.Top, 0.7f);
        // Filled keeps the aspect of the background only; the fill needs the same setting here, or
        // the ring would stretch to its box and no longer cover the circle behind it.
        radial.PreserveAspect = true;
        Share(radial.RectTransform.ParentRect!, 1.2f);
        // The fill swings from 0.7 down to 0.25 in 1.5 seconds and back again, and the loop count
        // of -1 keeps it going without end.
        radial.TweenFill(0.25f, 1.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        UiImage counter = Filled(row, "RadialCcw", circle, Color.FromBytes(90, 150, 255), FillMethod.Radial360, (int)Origin360.Top, 0.35f);
        // Starts at the top like its neighbour but runs the other way: 0.35 of a turn covers 126
        // degrees to the left of the top.
        counter.FillClockwise = false;
        counter.PreserveAspect = true;
        Share(counter.RectTransform.ParentRect!, 1.2f);
    }

    static void ControlsRow(RectTransform page, Sprite rounded, Sprite circle)
    {
        RectTransform row = Row(page, "Controls", 130f, 28f);

        Button play = MakeButton(row, "Play", rounded, s_accent);
        // The listener captures this local, so the count lives as long as the listener does. It is
        // raised before it is shown, so the first click reads "Clicked 1".
        int clicks = 0;
        Label playLabel = play.GetComponentInChildren<Label>()!;
        play.OnClick.AddListener(() => playLabel.Text = $"Clicked {++clicks}");

        Button off = MakeButton(row, "Disabled", rounded, Color.FromBytes(150, 160, 180));
        off.Interactable = false;

        // Toggle: a box with a mark and a caption.
        RectTransform toggleRoot = RectTransform.Create("Toggle", row.Transform);
        Share(toggleRoot, 1.5f);
        UiImage box = Img(toggleRoot, "Box", rounded, Color.White);
        box.Type = ImageType.Sliced;
        // Equal anchors at the left edge's middle give the box a fixed 90 by 90 size there,
        // whatever width the row grants the toggle.
        box.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        box.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        box.RectTransform.Pivot = new Vector2(0f, 0.5f);
        box.RectTransform.SizeDelta = new Vector2(90f, 90f);
        box.RectTransform.AnchoredPosition = Vector2.Zero;
        UiImage mark = Img(box.RectTransform, "Mark", circle, Color.FromBytes(40, 170, 90));
        mark.RectTransform.SizeDelta = new Vector2(56f, 56f);
        // The mark lies over the box, so it lets the pointer through and the box beneath receives
        // the press.
        mark.RaycastTarget = false;
        Label caption = Text(toggleRoot, "Caption", "Sound", 44f, Color.White);
        caption.RectTransform.Stretch();
        // The caption starts 110 units in: the 90 of the box plus a gap of 20. Change it together
        // with the box size.
        caption.RectTransform.OffsetMin = new Vector2(110f, 0f);
        caption.Alignment = Alignment.MiddleLeft;
        caption.WordWrap = false;
        Toggle toggle = toggleRoot.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = mark;
        toggle.IsOn = true;

        // Slider: background, fill and handle.
        RectTransform sliderRoot = RectTransform.Create("Slider", row.Transform);
        Share(sliderRoot, 1.6f);
        UiImage track = Img(sliderRoot, "Track", rounded, Color.FromBytes(70, 80, 104));
        track.Type = ImageType.Sliced;
        // The anchors span the parent's width but meet at half its height, so the size delta means
        // two things: 40 units narrower than the slider, and exactly 30 high. A slider 400 wide
        // gets a track of 360.
        track.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        track.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        track.RectTransform.SizeDelta = new Vector2(-40f, 30f);
        // Fill and handle share this parent, which covers the track exactly, so both are placed
        // against the same rectangle and stay in step.
        RectTransform fillArea = RectTransform.Create("FillArea", track.Transform);
        fillArea.Stretch();
        UiImage fill = Img(fillArea, "Fill", rounded, s_accent);
        fill.Type = ImageType.Sliced;
        // With no extra size, the fill is exactly as large as the span of its anchors.
        fill.RectTransform.SizeDelta = Vector2.Zero;
        UiImage handle = Img(fillArea, "Handle", circle, Color.White);
        handle.RectTransform.SizeDelta = new Vector2(64f, 0f);
        // Only Y is replaced, so the width of 64 set above survives. With anchors spanning the
        // 30-high track, the handle reaches 20 beyond it above and below, 70 in all, and keeping
        // the aspect draws a circle 64 across.
        handle.RectTransform.OffsetMin = handle.RectTransform.OffsetMin with { Y = -20f };
        handle.RectTransform.OffsetMax = handle.RectTransform.OffsetMax with { Y = 20f };
        handle.PreserveAspect = true;
        Slider slider = sliderRoot.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // Set after the fill and handle are attached, so the value has both parts to place.
        slider.Value = 0.6f;
    }

    /// <summary>The game's level buttons: "Level 1" to "Level 3", drawn again in each new language.</summary>
    static void LevelsRow(RectTransform page, Sprite rounded)
    {
        RectTransform row = Row(page, "Levels", 110f, 28f);
        for (int level = 0; level < 3; level++)
        {
            Button button = MakeButton(row, "Level", rounded, s_teal);
            LevelSelectionButton levelButton = button.SceneObject.AddComponent<LevelSelectionButton>();
            // The label is handed over before InitButton, which sets the button up for a level
            // counted from zero: 0 here is the button showing "Level 1".
            levelButton.LevelText = button.GetComponentInChildren<Label>();
            levelButton.InitButton(level);
        }
    }

    static void InputRow(RectTransform page, Sprite rounded)
    {
        RectTransform row = Row(page, "Input", 110f, 24f);
        UiImage field = Img(row, "Field", rounded, Color.FromBytes(236, 240, 248));
        field.Type = ImageType.Sliced;
        Share(field, 3f);
        Label text = Text(field.RectTransform, "Text", "", 46f, Color.FromBytes(30, 34, 48));
        text.RectTransform.Stretch();
        // The placeholder below uses the same left margin of 28, so typed text begins where the
        // hint began.
        text.RectTransform.OffsetMin = new Vector2(28f, 0f);
        text.RectTransform.OffsetMax = new Vector2(-28f, 0f);
        text.Alignment = Alignment.MiddleLeft;
        text.WordWrap = false;
        Label placeholder = Text(field.RectTransform, "Placeholder", "Your name…", 46f, Color.FromBytes(140, 146, 160));
        placeholder.RectTransform.Stretch();
        placeholder.RectTransform.OffsetMin = new Vector2(28f, 0f);
        placeholder.Alignment = Alignment.MiddleLeft;
        InputField input = field.SceneObject.AddComponent<InputField>();
        input.TextComponent = text;
        input.Placeholder = placeholder;
        input.CharacterLimit = 16;
        // Assigned after the text component and the limit; its nine characters are within the 16
        // allowed.
        input.Text = "Commander";

        Label auto = Text(row, "AutoSize", "Auto-sized text that shrinks to fit its box", 60f, s_teal);
        auto.AutoSize = true;
        auto.FontSizeMin = 14f;
        auto.FontSizeMax = 60f;
        auto.Alignment = Alignment.MiddleCenter;
        Share(auto, 2f);
    }

    static void ListAndGrid(RectTransform page, Sprite rounded)
    {
        RectTransform row = Row(page, "ListAndGrid", 600f, 28f);

        // A recycling list of 200 rows inside a clipping viewport.
        UiImage frame = Img(row, "List", rounded, s_panel);
        frame.Type = ImageType.Sliced;
        frame.SceneObject.AddComponent<RectMask>();
        Share(frame, 1f);
        ScrollRect scroll = frame.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        RecyclingList list = frame.SceneObject.AddComponent<RecyclingList>();
        list.Gap = 10f;
        list.PaddingStart = 14f;
        list.PaddingEnd = 14f;
        // The name must match the one the callback passes to NewItem, and the template has to be
        // known before Init starts asking for rows.
        list.AddTemplate("Row", RowTemplate(rounded));
        // All 200 rows together would be 21,218 units high (200 rows of 96, 199 gaps of 10, 28 of
        // padding) in a frame of 600, so rows are reused. A reused row still wears its last look,
        // so the callback must set both text and colour for every index, not just for the
        // highlighted one.
        list.Init(200, (l, index) =>
        {
            RecyclingListItem item = l.NewItem("Row");
            Label label = item.GetComponentInChildren<Label>(true)!;
            // Indexes count from zero and the shown ranks from one, so index 11 is the highlighted
            // "#12".
            label.Text = index == 11 ? $"<b>#{index + 1}</b>  <color=yellow>You</color>" : $"#{index + 1}  Player {index + 1}";
            item.GetComponent<UiImage>()!.Color = index == 11 ? Color.FromBytes(90, 80, 40) : Color.FromBytes(64, 74, 98);
            return item;
        });
        // The highlighted row lies three steps of 96 plus 10, so 318 units, below index 8; with
        // that row near the top of the 600-high frame, both are in view.
        list.JumpTo(8, 20f);

        // A grid of tiles.
        UiImage gridFrame = Img(row, "GridFrame", rounded, s_panel);
        gridFrame.Type = ImageType.Sliced;
        Share(gridFrame, 1f);
        GridLayout grid = gridFrame.SceneObject.AddComponent<GridLayout>();
        grid.Padding = new Padding(22);
        grid.CellSize = new Vector2(130f, 130f);
        grid.Spacing = new Vector2(14f, 14f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Twelve tiles in three columns make four rows, a block 418 wide and 562 high before
        // padding. Weigh a change of tile count, cell size or spacing against the row height of
        // 600.
        grid.ConstraintCount = 3;
        grid.ChildAlignment = Alignment.MiddleCenter;
        for (int i = 0; i < 12; i++)
        {
            // The float division gives hue steps of a twelfth of the colour circle: tile 0 is red,
            // tile 4, at a third, is green. The hue stops short of 1, which would repeat the red.
            UiImage tile = Img(gridFrame.RectTransform, $"Tile{i}", rounded, Hsv(i / 12f, 0.55f, 0.9f));
            tile.Type = ImageType.Sliced;
            Label n = Text(tile.RectTransform, "N", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 54f, Color.FromBytes(24, 28, 40));
            n.RectTransform.Stretch();
            n.Alignment = Alignment.MiddleCenter;
            n.Bold = true;
        }
    }

    /// <summary>A hero bar on a world-space canvas, seen through a perspective camera and turning in place.</summary>
    static void WorldRow(RectTransform page, Sprite rounded)
    {
        RectTransform row = Row(page, "World", 120f, 24f);
        Label caption = Text(row, "Caption", "World space:", 40f, Color.FromBytes(200, 206, 220));
        caption.Alignment = Alignment.MiddleRight;
        Share(caption, 1f);
        // Left empty on purpose: the layout sizes and places this rectangle, and WorldBarDemo
        // reads its corners to know where the bar belongs.
        RectTransform spot = RectTransform.Create("BarSpot", row.Transform);
        Share(spot, 1f);

        var camera = new GalleryCamera();
        // Created without a parent, so neither the page's layout nor its canvas moves the bar; its
        // position, scale and rotation come from WorldBarDemo alone.
        var barObject = new SceneObject("HeroBar");
        Canvas bar = barObject.AddComponent<Canvas>();
        bar.RenderMode = CanvasRenderMode.WorldSpace;
        bar.WorldCamera = camera;
        // The width of 400 is repeated as the divisor in WorldBarDemo's scale; change both
        // together, or the bar no longer fills 80% of its spot.
        bar.RectTransform.SizeDelta = new Vector2(400f, 64f);
        UiImage back = barObject.AddComponent<UiImage>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = Color.FromBytes(20, 22, 30);
        UiImage fill = Img(bar.RectTransform, "Health", rounded, Color.FromBytes(230, 70, 70));
        fill.RectTransform.Stretch();
        // An inset of 8 on each side leaves 384 by 48 units, of which the 0.7 fill covers 268.8 in
        // width.
        fill.RectTransform.OffsetMin = new Vector2(8f, 8f);
        fill.RectTransform.OffsetMax = new Vector2(-8f, -8f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.7f;
        Label level = Text(bar.RectTransform, "Level", "Lv.7", 40f, Color.White);
        level.RectTransform.Stretch();
        level.Alignment = Alignment.MiddleCenter;
        level.Bold = true;
        WorldBarDemo demo = barObject.AddComponent<WorldBarDemo>();
        demo.Spot = spot;
        demo.Camera = camera;
    }

    static void Scripts(RectTransform page)
    {
        Label scripts = Text(page, "Scripts", "Привет!  Ελληνικά  汉字 日本語 한국어", 44f, Color.FromBytes(200, 206, 220));
        scripts.Alignment = Alignment.MiddleCenter;
        Height(scripts.RectTransform, 70f);
        // The word tells the two casings apart: invariant rules give a plain capital I, Turkish
        // rules a dotted one.
        Label upper = Text(page, "Upper", "upper-case, invariant: istanbul", 38f, Color.FromBytes(150, 160, 180));
        upper.UpperCase = true;
        upper.Alignment = Alignment.MiddleCenter;
        Height(upper.RectTransform, 60f);
    }

    // ---- building blocks -------------------------------------------------------------------

    static SceneObject RowTemplate(Sprite rounded)
    {
        // Each row needs an image on its root and a label below it, because the list callback
        // reads both without a null check. The height of 96 is fixed here and the width left at
        // zero.
        Templates.Register("ui-gallery/row", () =>
        {
            RectTransform row = RectTransform.Create("Row");
            row.SizeDelta = new Vector2(0f, 96f);
            UiImage bg = row.SceneObject.AddComponent<UiImage>();
            bg.Sprite = rounded;
            bg.Type = ImageType.Sliced;
            Label label = Text(row, "Label", "", 42f, Color.White);
            label.RectTransform.Stretch();
            label.RectTransform.OffsetMin = new Vector2(30f, 0f);
            label.Alignment = Alignment.MiddleLeft;
            label.RaycastTarget = false;
            return row.SceneObject;
        });
        return Templates.Get("ui-gallery/row");
    }

    static RectTransform Row(RectTransform page, string name, float height, float spacing)
    {
        RectTransform row = RectTransform.Create(name, page.Transform);
        HorizontalLayout layout = row.SceneObject.AddComponent<HorizontalLayout>();
        layout.Spacing = spacing;
        layout.ChildAlignment = Alignment.MiddleCenter;
        // Only the height is fixed here; the children divide the width through Share.
        Height(row, height);
        return row;
    }

    /// <summary>A share of its row by weight alone, whatever its content would like.</summary>
    static void Share(Component c, float weight)
    {
        // An existing LayoutElement is reused, so Share and Height can both be applied to one
        // object without adding a second.
        LayoutElement e = c.GetComponent<LayoutElement>() ?? c.SceneObject.AddComponent<LayoutElement>();
        e.MinWidth = 0f;
        // With minimum and preferred width at zero, nothing is handed out before the weights
        // count. In the input row, weights 3 and 2 in a width of 1,000 with one gap of 24 give
        // 585.6 and 390.4.
        e.PreferredWidth = 0f;
        e.FlexibleWidth = weight;
    }

    static void Height(RectTransform rt, float height)
    {
        LayoutElement e = rt.GetComponent<LayoutElement>() ?? rt.SceneObject.AddComponent<LayoutElement>();
        // Minimum and preferred height are equal, so the column has no smaller size to squeeze the
        // element to when space is short.
        e.MinHeight = height;
        e.PreferredHeight = height;
    }

    static UiImage Img(RectTransform parent, string name, Sprite? sprite, Color color)
    {
        RectTransform rt = RectTransform.Create(name, parent.Transform);
        UiImage image = rt.SceneObject.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Makes two images: the sprite at a quarter opacity as background and, stretched over it, the
    /// partly filled one, which is returned. The origin is a plain int because its meaning depends
    /// on the method, so pass a value from the enum that matches: OriginHorizontal, OriginVertical
    /// or Origin360.
    /// </summary>
    static UiImage Filled(RectTransform parent, string name, Sprite sprite, Color color, FillMethod method, int origin, float amount)
    {
        UiImage back = Img(parent, name, sprite, color with { A = 0.25f });
        back.PreserveAspect = method == FillMethod.Radial360;
        UiImage fill = Img(back.RectTransform, "Fill", sprite, color);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = method;
        fill.FillOrigin = origin;
        fill.FillAmount = amount;
        fill.RaycastTarget = false;
        return fill;
    }

    static Label Text(RectTransform parent, string name, string text, float size, Color color)
    {
        RectTransform rt = RectTransform.Create(name, parent.Transform);
        Label label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }

    /// <summary>
    /// The text also names the object, so "Play" becomes "PlayButton". The label ignores the
    /// pointer so that presses reach the image, and its font shrinks from 46 down to 20 when a
    /// longer text, such as the click count, needs the room. The weight of 1.3 assumes a parent
    /// made by Row.
    /// </summary>
    static Button MakeButton(RectTransform parent, string text, Sprite sprite, Color color)
    {
        UiImage bg = Img(parent, text + "Button", sprite, color);
        bg.Type = ImageType.Sliced;
        Share(bg, 1.3f);
        Label label = Text(bg.RectTransform, "Label", text, 46f, Color.FromBytes(30, 26, 20));
        label.RectTransform.Stretch();
        label.RectTransform.OffsetMin = new Vector2(16f, 0f);
        label.RectTransform.OffsetMax = new Vector2(-16f, 0f);
        label.Alignment = Alignment.MiddleCenter;
        label.Bold = true;
        label.WordWrap = false;
        label.AutoSize = true;
        label.FontSizeMin = 20f;
        label.FontSizeMax = 46f;
        label.RaycastTarget = false;
        return bg.SceneObject.AddComponent<Button>();
    }

    /// <summary>A pinhole camera at the origin looking along +z, its focal length the screen height.</summary>
    sealed class GalleryCamera : IUiCamera
    {
        /// <summary>
        /// A focal length equal to the screen height makes the visible height at any depth equal to
        /// that depth: 10 units at depth 10, a vertical field of view of about 53 degrees. Size and
        /// centre are read on each use, so they follow the window.
        /// </summary>
        static float F => Screen.Height;
        static Vector2 C => new(Screen.Width / 2f, Screen.Height / 2f);

        /// <summary>
        /// Z passes through as the depth and must not be zero, since X and Y are divided by it. On
        /// a 1920 by 1080 screen the point (1, 0, 10) lands at X = 960 + 1080 / 10 = 1068.
        /// </summary>
        public Vector3 WorldToScreenPoint(Vector3 w) => new(C.X + F * w.X / w.Z, C.Y + F * w.Y / w.Z, w.Z);
        /// <summary>
        /// The inverse of the projection, with Z as the wanted depth: X = 1068 at depth 10 gives
        /// 108 / 1080 * 10 = 1 again.
        /// </summary>
        public Vector3 ScreenToWorldPoint(Vector3 s) => new((s.X - C.X) / F * s.Z, (s.Y - C.Y) / F * s.Z, s.Z);
        public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 s) => (Vector3.Zero, Vector3.Normalize(new Vector3((s.X - C.X) / F, (s.Y - C.Y) / F, 1f)));
        public Quaternion Rotation => Quaternion.Identity;
    }

    /// <summary>Keeps the world bar over its spot in the layout, 10 units in front of the camera, swinging about its vertical axis.</summary>
    sealed class WorldBarDemo : Behaviour
    {
        public RectTransform? Spot;
        public GalleryCamera? Camera;

        protected override void LateUpdate()
        {
            // Both fields are assigned only after the component has been added, so a frame without
            // them is skipped.
            if (Spot is null || Camera is null) return;
            Vector3[] corners = Spot.GetWorldCorners();   // overlay canvas: world units are pixels
            // Corners 0 and 2 are diagonal opposites, so their difference gives the width and
            // their average the centre.
            float width = corners[2].X - corners[0].X;
            Vector3 centre = (corners[0] + corners[2]) / 2f;
            const float depth = 10f;
            Transform.Position = Camera.ScreenToWorldPoint(new Vector3(centre.X, centre.Y, depth));
            // Takes 80% of the spot's width in pixels, turns it into world units at this depth,
            // then divides by the canvas width of 400. A spot of 500 pixels on a screen 1,000 high
            // gives 500 * 0.8 * 10 / 1000 / 400 = 0.01: the bar is 4 units wide and projects back
            // to 400 pixels.
            float scale = width * 0.8f * depth / Screen.Height / 400f;
            Transform.LocalScale = new Vector3(scale);
            // The angle runs between -10 and 60 degrees, so the bar never turns edge-on; one swing
            // there and back takes about 4.2 seconds of unscaled time.
            Transform.LocalRotation = Quat.Euler(0f, 35f * MathF.Sin(Time.UnscaledTime * 1.5f) + 25f, 0f);
        }
    }

    static Color Hsv(float h, float s, float v)
    {
        Vector3 rgb = Mathx.HsvToRgb(h, s, v);
        return new Color(rgb.X, rgb.Y, rgb.Z);
    }

    // ---- procedural sprites ----------------------------------------------------------------

    /// <summary>A white rounded square with a soft rim, sliced by its corners.</summary>
    static Sprite RoundedSprite()
    {
        const int radius = 22;
        Texture tex = UiBuild.RoundedTexture(64, radius, "Rounded", d =>
        {
            // The callback treats d as the distance from the outline, negative inside. Up to -4
            // the colour is pure white, from -3 outwards it is 18% darker, which makes the rim;
            // alpha falls from 1 to 0 between -0.5 and 0.5 to smooth the edge.
            float shade = 1f - 0.18f * Math.Clamp(d + 4f, 0f, 1f);
            return new Color(shade, shade, shade, Math.Clamp(0.5f - d, 0f, 1f));
        });
        // The border of 24 holds the whole corner radius of 22 plus 2 pixels, so slicing leaves
        // the corners undistorted and stretches only the middle 16 of the 64 pixels.
        return new Sprite(tex, border: new Vector4(radius + 2, radius + 2, radius + 2, radius + 2), name: "Rounded");
    }

    static Sprite CircleSprite()
    {
        const int size = 128;
        var tex = new Texture(size, size, "Circle");
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Adding 0.5 measures from the pixel's centre, which keeps the circle symmetrical.
                // Alpha then fades over the last pixel: 1 up to a distance of 63, 0.5 at 63.5 and
                // 0 from 64.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(r - d, 0f, 1f)));
            }
        tex.Apply();
        return new Sprite(tex, name: "Circle");
    }

    /// <summary>A small shield-like emblem: a diagonal gradient inside a rounded frame.</summary>
    static Sprite IconSprite()
    {
        const int w = 96, h = 128;
        var tex = new Texture(w, h, "Icon");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Dividing by the size less one makes the first and last pixels land exactly on 0
                // and 1.
                float u = x / (float)(w - 1), v = y / (float)(h - 1);
                // Distance to the nearest side, scaled by the width in both directions, so a limit
                // of 6 is about 6 pixels at the left and right but about 8 rows at the top and
                // bottom.
                float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v)) * w;
                // Cuts a point towards row 0: a pixel goes when its offset from the middle, from 0
                // to 1, exceeds v / 0.35. At v = 0.175 only u from 0.25 to 0.75 stays, and from
                // 0.35 on the full width does.
                float tip = v < 0.35f ? MathF.Abs(u - 0.5f) * 2f - v / 0.35f : 0f;
                float a = Math.Clamp(edge, 0f, 1f) * (tip > 0f ? 0f : 1f);
                Color c = Color.Lerp(Color.FromBytes(255, 210, 90), Color.FromBytes(220, 70, 60), (u + (1f - v)) / 2f);
                // The pale frame follows the four straight sides only; the slanted cuts of the
                // point keep the gradient.
                if (edge < 6f) c = Color.FromBytes(250, 246, 230);
                tex.SetPixel(x, y, c with { A = a });
            }
        tex.Apply();
        return new Sprite(tex, name: "Icon");
    }
}
