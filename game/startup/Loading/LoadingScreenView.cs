/*
 * Builds the loading canvas once in Awake, then copies the state component's values into it on
 * every LateUpdate. Data flows one way: the view reads LoadingScreenUI and never writes to it, so
 * loading code changes the screen only through that component. The one value kept here is the
 * bar's displayed fraction, which trails the target to animate it. A failure message takes the
 * place of both the bar and the loading text.
 */
using System.Numerics;
using Bastionfray.Engine;
using Color = Bastionfray.Engine.Color;

namespace Bastionfray.Game;

/// <summary>
/// The plain loading screen: the game's name, a bar that moves towards the loading progress, the
/// loading text with running dots, the version, and the failure message when the save cannot be
/// trusted. It shows what <see cref="LoadingScreenUI"/> holds, on a canvas above everything else.
/// </summary>
public sealed class LoadingScreenView : Behaviour
{
    const int SortingOrder = 900;
    static readonly Color Background = Color.FromBytes(22, 30, 48);
    static readonly Color Track = Color.FromBytes(52, 62, 86);
    static readonly Color Fill = Color.FromBytes(255, 184, 48);

    [NoClone] LoadingScreenUI? m_State;
    [NoClone] CanvasGroup? m_Group;
    [NoClone] UiImage? m_Bar;
    [NoClone] Label? m_Loading, m_Message, m_Version;
    /// <summary>
    /// The fraction of the bar now drawn, from 0 to 1; it trails BarValue unless the state asks for
    /// jumps.
    /// </summary>
    float m_Shown;

    protected override void Awake()
    {
        m_State = GetComponent<LoadingScreenUI>();
        Canvas canvas = Canvas.CreateRoot("LoadingCanvas", SortingOrder, parent: Transform);
        m_Group = canvas.SceneObject.AddComponent<CanvasGroup>();
        RectTransform root = canvas.RectTransform;

        UiImage background = Image(root, "Background", Background);
        background.RectTransform.Stretch();

        Label title = Text(root, "Title", Application.ProductName.ToUpperInvariant(), 120f, Color.White, Alignment.MiddleCenter);
        title.Bold = true;
        Place(title.RectTransform, new Vector2(0.5f, 0.62f), new Vector2(1000, 180));

        UiImage track = Image(root, "BarTrack", Track);
        Place(track.RectTransform, new Vector2(0.5f, 0.2f), new Vector2(760, 36));
        // The fill is a child of the track, so it stretches to the track's size and is hidden
        // together with it.
        m_Bar = Image(track.RectTransform, "BarFill", Fill);
        m_Bar.RectTransform.Stretch();
        m_Bar.Type = ImageType.Filled;
        m_Bar.FillMethod = FillMethod.Horizontal;
        m_Bar.FillAmount = 0f;

        m_Loading = Text(root, "LoadingText", "", 52f, Color.FromBytes(220, 226, 240), Alignment.MiddleCenter);
        Place(m_Loading.RectTransform, new Vector2(0.5f, 0.25f), new Vector2(800, 80));

        m_Message = Text(root, "Message", "", 56f, Color.White, Alignment.MiddleCenter);
        m_Message.WordWrap = true;
        Place(m_Message.RectTransform, new Vector2(0.5f, 0.4f), new Vector2(940, 300));

        m_Version = Text(root, "Version", "", 36f, Color.FromBytes(150, 160, 184), Alignment.LowerRight);
        // Anchor and pivot are both the lower right corner, so the offset (-30, 30) moves the text
        // inwards from the two edges.
        Place(m_Version.RectTransform, new Vector2(1f, 0f), new Vector2(400, 60), new Vector2(1f, 0f), new Vector2(-30, 30));
    }

    protected override void LateUpdate()
    {
        // Without a state component the canvas stays as Awake built it, with an empty bar and
        // empty texts.
        if (m_State is null) return;
        float target = m_State.BarValue;
        // A target below the drawn value, such as a restart from 0.8 to 0, is taken at once, so
        // the bar never runs backwards. Otherwise it moves by 0.9 per second, or 0.3 in slow mode:
        // from empty to full in about 1.1 or 3.3 seconds. Unscaled time keeps it moving while game
        // time is paused.
        if (m_State.Instant || target < m_Shown) m_Shown = target;
        else m_Shown = Mathx.MoveTowards(m_Shown, target, (m_State.SpeedType == 1 ? 0.3f : 0.9f) * Time.UnscaledDeltaTime);
        m_Bar!.FillAmount = m_Shown;
        m_Group!.Alpha = m_State.Alpha;

        bool failed = m_State.ShowsFailure;
        // A failure without a translation shows its English text.
        m_Message!.Text = failed ? LocaHelper.GetTerm(LocaHelper.PHRASE_LOCAPATH + m_State.MessageKey, m_State.Message!) : "";
        // Two steps per second, cycling through 0 to 3 dots every two seconds: at 3.6 s the
        // product is 7.2, cut to 7, and 7 % 4 gives three dots.
        int dots = (int)(Time.RealtimeSinceStartup * 2f) % 4;
        m_Loading!.Text = m_State.LoadingTextVisible && !failed ? LocaHelper.GetSingleWord("Loading") + new string('.', dots) : "";
        m_Version!.Text = m_State.VersionTextVisible ? "v" + m_State.VersionText : "";
        // The fill's parent is the track, so this hides the whole bar on failure and brings it
        // back once the message is cleared.
        m_Bar.Transform.Parent!.SceneObject.SetActive(!failed);
    }

    static UiImage Image(RectTransform parent, string name, Color color)
    {
        UiImage image = RectTransform.Create(name, parent.Transform).SceneObject.AddComponent<UiImage>();
        image.Color = color;
        return image;
    }

    static Label Text(RectTransform parent, string name, string text, float size, Color color, Alignment alignment)
    {
        Label label = RectTransform.Create(name, parent.Transform).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Equal anchors pin the rectangle to one point of its parent, which makes SizeDelta its actual
    /// size; the offset then runs from that point to the pivot, the centre by default.
    /// </summary>
    static void Place(RectTransform rt, Vector2 anchor, Vector2 size, Vector2? pivot = null, Vector2 offset = default)
    {
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
    }
}
