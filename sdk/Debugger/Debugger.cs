/*
 * Runs the debugger overlay: a header, a scrolling area that holds either the page list or one
 * page, and a popup on top. GetOrCreate builds everything once and leaves it hidden; after that,
 * Open, ShowHome, ShowPage and Close only switch nodes on and off, apart from pages that ask to be
 * set up again when shown. A popup can also appear while the debugger is closed. The overlay is
 * then activated just for it, and ClosePopup restores the hidden state.
 */
using System.Numerics;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Sdk.Debugger;

/// <summary>
/// The SDK's in-app debugger: an overlay with a list of pages and a popup. Made on first open and kept
/// across scene loads; one per world.
/// </summary>
public sealed class Debugger : Behaviour
{
    public const string ObjectName = "SdkDebugger";
    public const int SortingOrder = 2000;

    static readonly LazyRef<LogCategory> s_log = new LogContext("DevozoVezarLogger").GetOrCreateCategory("Debugger");

    /// <summary>
    /// Filled once by Build, in the order DebuggerPages.Create returns, which is also the order of
    /// the buttons on the page list.
    /// </summary>
    readonly List<(CustomDebugger Page, Screen Screen, SceneObject Button)> _pages = [];
    SceneObject? _overlay, _home, _pageArea, _popup;
    Label? _title;
    Transform? _pageContent;
    /// <summary>
    /// True from the moment a popup wakes a hidden overlay until ClosePopup runs; meanwhile the
    /// overlay is active but IsOpen stays false.
    /// </summary>
    bool _popupOnly;

    /// <summary>The overlay of this world, or none before it was first opened.</summary>
    public static Debugger? Instance => World.Current.Services.Get<Debugger>();

    public bool IsOpen => _overlay is { ActiveSelf: true } && !_popupOnly;

    /// <summary>The page shown now, or none on the page list.</summary>
    public Screen? CurrentPage { get; private set; }

    /// <summary>
    /// Builds a new list on each read.
    /// </summary>
    public IReadOnlyList<Screen> Pages => [.. _pages.Select(p => p.Screen)];

    public bool IsPopupShown => _popup is { ActiveSelf: true };

    public static Debugger GetOrCreate()
    {
        if (Instance is { } existing) return existing;
        var holder = new SceneObject(ObjectName);
        holder.DontDestroyOnLoad();
        Debugger debugger = holder.AddComponent<Debugger>();
        // Registering comes before Build so that a page calling GetOrCreate during its setup gets
        // this instance instead of starting a second overlay.
        World.Current.Services.Set(debugger);
        debugger.Build(World.Current.Services.GetOrAdd<DebuggerPages>());
        return debugger;
    }

    public void Open()
    {
        // This must come before the overlay is activated: closing a popup that was shown alone
        // hides the overlay and brings the page area back.
        ClosePopup();
        _overlay!.SetActive(true);
        ShowHome();
    }

    public void Close()
    {
        ClosePopup();
        _overlay!.SetActive(false);
        CurrentPage = null;
    }

    public void Toggle()
    {
        // With only a popup showing, IsOpen is false, so this opens the full debugger.
        if (IsOpen) Close();
        else Open();
    }

    public void ShowHome()
    {
        CurrentPage = null;
        _home!.SetActive(true);
        foreach (var entry in _pages) entry.Screen.Node.SetActive(false);
        _title!.Text = "Debugger";
    }

    public void ShowPage(Screen screen)
    {
        int index = _pages.FindIndex(p => p.Screen == screen);
        // A screen that is not in this debugger's list is ignored, and the current view stays.
        if (index < 0) return;
        var (page, _, _) = _pages[index];
        _home!.SetActive(false);
        foreach (var entry in _pages) entry.Screen.Node.SetActive(entry.Screen == screen);
        // Such pages are set up once in Build and again at every showing; the others keep the
        // widgets made in Build. Clearing first prevents the rows from being added a second time.
        if (page.ReSetupScreenOnShown)
        {
            screen.Clear();
            Setup(page, screen);
        }
        CurrentPage = screen;
        // Read after Setup, which may have changed the title.
        _title!.Text = screen.title;
    }

    public static void DisplayPopup(string title, string message) =>
        DisplayPopup(new DebuggerPopupConfig { title = title, message = message, showCancelButton = false, confirmText = "Ok" });

    /// <summary>Shows a popup; nothing happens before the overlay exists.</summary>
    public static void DisplayPopup(DebuggerPopupConfig config)
    {
        if (Instance is not { } debugger) return;
        debugger.ShowPopup(config);
    }

    void ShowPopup(DebuggerPopupConfig config)
    {
        // The old popup is destroyed directly rather than through ClosePopup, which could hide the
        // overlay and reset _popupOnly. A second popup over a closed debugger thus finds the
        // overlay active, skips the block below, and the flag still holds when it is closed.
        if (_popup is { } old) Destroy(old);
        if (!_overlay!.ActiveSelf)
        {
            _popupOnly = true;
            _pageArea!.SetActive(false);
            _overlay.SetActive(true);
        }
        _popup = BuildPopup(config);
    }

    void ClosePopup()
    {
        if (_popup is null) return;
        Destroy(_popup);
        _popup = null;
        // When the debugger itself was open, only the popup goes away.
        if (!_popupOnly) return;
        _popupOnly = false;
        _pageArea!.SetActive(true);
        _overlay!.SetActive(false);
    }

    /// <summary>
    /// Fills a screen from its page. A failure in SetupScreen is logged and the rows made so far
    /// remain, so one broken page does not stop the others from being built. The title and order
    /// index are read outside the try, so an exception from those reaches the caller.
    /// </summary>
    static void Setup(CustomDebugger page, Screen screen)
    {
        screen.title = page.GetTitle();
        screen.orderIndex = page.GetOrderIndex();
        try
        {
            page.SetupScreen(screen);
        }
        catch (Exception e)
        {
            s_log.Reference.Exception(e);
        }
    }

    // ---- the overlay ----------------------------------------------------------------------------

    void Build(DebuggerPages pages)
    {
        // Builds the whole tree under this object, and assigns _overlay before any page code runs.
        Canvas canvas = Canvas.CreateRoot("DebuggerCanvas", SortingOrder, parent: Transform);
        _overlay = canvas.SceneObject;
        RectTransform root = canvas.RectTransform;
        DebugUi.Box(root, DebugUi.Background);

        RectTransform header = RectTransform.Create("Header", root.Transform);
        // The header hangs from the top edge: it begins 60 down and is 140 high, so it ends at
        // 200. The page area below starts at 220, which leaves a gap of 20.
        header.AnchorMin = new Vector2(0f, 1f);
        header.AnchorMax = new Vector2(1f, 1f);
        header.Pivot = new Vector2(0.5f, 1f);
        header.SizeDelta = new Vector2(0f, 140f);
        header.AnchoredPosition = new Vector2(0f, -60f);
        Button back = DebugUi.MakeButton(header.Transform, "Back", "Back", out _);
        DebugUi.Span(back.RectTransform, 0f, 0.22f);
        back.OnClick.AddListener(ShowHome);
        _title = DebugUi.Text(header.Transform, "Title", "Debugger", Alignment.MiddleCenter);
        _title.Bold = true;
        _title.FontSize = 50f;
        DebugUi.Span(_title.RectTransform, 0.22f, 0.78f);
        Button close = DebugUi.MakeButton(header.Transform, "Close", "Close", out _);
        DebugUi.Span(close.RectTransform, 0.78f, 1f);
        close.OnClick.AddListener(Close);

        RectTransform area = RectTransform.Create("PageArea", root.Transform);
        area.Stretch();
        area.OffsetMax = new Vector2(0f, -220f);
        area.OffsetMin = new Vector2(0f, 40f);
        _pageArea = area.SceneObject;
        area.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = area.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        RectTransform content = RectTransform.Create("Content", area.Transform);
        // Pinned to the top with its pivot there, the content grows downwards as the size fitter
        // follows its preferred height, and the scroll range grows with it.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        // No spacing or padding here, since the home list and each page bring their own column.
        DebugUi.Column(content.SceneObject, spacing: 0f, padding: 0);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        _pageContent = content.Transform;

        RectTransform home = DebugUi.Node("Home", _pageContent, 0f);
        DebugUi.Column(home.SceneObject);
        _home = home.SceneObject;

        foreach (CustomDebugger page in pages.Create())
        {
            RectTransform node = DebugUi.Node(page.GetTitle(), _pageContent, 0f);
            DebugUi.Column(node.SceneObject);
            var screen = new Screen(node.SceneObject);
            // Must run before the button is made, because screen.title is empty until Setup fills
            // it.
            Setup(page, screen);
            Button open = DebugUi.MakeButton(_home.Transform, screen.title, screen.title, out _);
            open.SceneObject.AddComponent<LayoutElement>().PreferredHeight = DebugUi.RowHeight;
            open.OnClick.AddListener(() => ShowPage(screen));
            _pages.Add((page, screen, open.SceneObject));
            // Pages start hidden; ShowPage activates the chosen one.
            node.SceneObject.SetActive(false);
        }
        _overlay.SetActive(false);
    }

    SceneObject BuildPopup(DebuggerPopupConfig config)
    {
        RectTransform panel = RectTransform.Create("Popup", _overlay!.Transform);
        // The panel covers the middle 84% of the width and 36% of the height.
        panel.AnchorMin = new Vector2(0.08f, 0.32f);
        panel.AnchorMax = new Vector2(0.92f, 0.68f);
        panel.OffsetMin = panel.OffsetMax = Vector2.Zero;
        DebugUi.Box(panel, DebugUi.SectionColor);
        DebugUi.Column(panel.SceneObject, spacing: 16f, padding: 30);
        Label title = DebugUi.Text(panel.Transform, "Title", config.title, Alignment.MiddleCenter);
        title.Bold = true;
        title.SceneObject.AddComponent<LayoutElement>().PreferredHeight = DebugUi.RowHeight;
        Label message = DebugUi.Text(panel.Transform, "Message", config.message ?? "", Alignment.MiddleCenter);
        message.SceneObject.AddComponent<LayoutElement>().PreferredHeight = DebugUi.RowHeight * 2f;
        // DebugUi.Text turns clicks off, but the HyperLinkOpener added next needs them to open a
        // link in the message.
        message.RaycastTarget = true;
        message.SceneObject.AddComponent<HyperLinkOpener>();
        if (config.showIdfv) Line(panel, "Idfv: " + config.idfv);
        if (config.showIdfa) Line(panel, "Idfa: " + config.idfa);
        // Both buttons share this one row: each takes half, or the full width when it is alone.
        RectTransform buttons = DebugUi.Node("Buttons", panel.Transform);
        if (config.showCancelButton)
        {
            Button cancel = DebugUi.MakeButton(buttons.Transform, "Cancel", config.cancelText, out _);
            DebugUi.Span(cancel.RectTransform, 0f, config.showConfirmButton ? 0.5f : 1f);
            cancel.OnClick.AddListener(() =>
            {
                // Closing comes before the callback, here and for Confirm, so a callback that
                // shows another popup does not have it closed straight away.
                ClosePopup();
                config.cancelCallback?.Invoke();
            });
        }
        if (config.showConfirmButton)
        {
            Button confirm = DebugUi.MakeButton(buttons.Transform, "Confirm", config.confirmText, out _);
            DebugUi.Span(confirm.RectTransform, config.showCancelButton ? 0.5f : 0f, 1f);
            confirm.OnClick.AddListener(() =>
            {
                ClosePopup();
                config.confirmCallback?.Invoke();
            });
        }
        return panel.SceneObject;
    }

    static void Line(RectTransform panel, string text) =>
        DebugUi.Text(panel.Transform, "Id", text, Alignment.MiddleCenter, DebugUi.DimText).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60f;

    /// <summary>
    /// Drops the registration so that a later GetOrCreate builds a new overlay instead of returning
    /// a destroyed one.
    /// </summary>
    protected override void OnDestroy() => World.Services.Remove(this);
}
