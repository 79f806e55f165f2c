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

    static readonly LazyRef<LogCategory> s_Log = new LogContext("DevozoVezarLogger").GetOrCreateCategory("Debugger");

    readonly List<(CustomDebugger Page, Screen Screen, SceneObject Button)> m_Pages = [];
    SceneObject? m_Overlay, m_Home, m_PageArea, m_Popup;
    Label? m_Title;
    Transform? m_PageContent;
    bool m_PopupOnly;

    /// <summary>The overlay of this world, or none before it was first opened.</summary>
    public static Debugger? Instance => World.Current.Services.Get<Debugger>();

    public bool IsOpen => m_Overlay is { ActiveSelf: true } && !m_PopupOnly;

    /// <summary>The page shown now, or none on the page list.</summary>
    public Screen? CurrentPage { get; private set; }

    public IReadOnlyList<Screen> Pages => [.. m_Pages.Select(p => p.Screen)];

    public bool IsPopupShown => m_Popup is { ActiveSelf: true };

    public static Debugger GetOrCreate()
    {
        if (Instance is { } existing) return existing;
        var holder = new SceneObject(ObjectName);
        holder.DontDestroyOnLoad();
        Debugger debugger = holder.AddComponent<Debugger>();
        World.Current.Services.Set(debugger);
        debugger.Build(World.Current.Services.GetOrAdd<DebuggerPages>());
        return debugger;
    }

    public void Open()
    {
        ClosePopup();
        m_Overlay!.SetActive(true);
        ShowHome();
    }

    public void Close()
    {
        ClosePopup();
        m_Overlay!.SetActive(false);
        CurrentPage = null;
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void ShowHome()
    {
        CurrentPage = null;
        m_Home!.SetActive(true);
        foreach (var entry in m_Pages) entry.Screen.Node.SetActive(false);
        m_Title!.Text = "Debugger";
    }

    public void ShowPage(Screen screen)
    {
        int index = m_Pages.FindIndex(p => p.Screen == screen);
        if (index < 0) return;
        var (page, _, _) = m_Pages[index];
        m_Home!.SetActive(false);
        foreach (var entry in m_Pages) entry.Screen.Node.SetActive(entry.Screen == screen);
        if (page.ReSetupScreenOnShown)
        {
            screen.Clear();
            Setup(page, screen);
        }
        CurrentPage = screen;
        m_Title!.Text = screen.title;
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
        if (m_Popup is { } old) Destroy(old);
        if (!m_Overlay!.ActiveSelf)
        {
            m_PopupOnly = true;
            m_PageArea!.SetActive(false);
            m_Overlay.SetActive(true);
        }
        m_Popup = BuildPopup(config);
    }

    void ClosePopup()
    {
        if (m_Popup is null) return;
        Destroy(m_Popup);
        m_Popup = null;
        if (!m_PopupOnly) return;
        m_PopupOnly = false;
        m_PageArea!.SetActive(true);
        m_Overlay!.SetActive(false);
    }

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
            s_Log.Reference.Exception(e);
        }
    }

    // ---- the overlay ----------------------------------------------------------------------------

    void Build(DebuggerPages pages)
    {
        Canvas canvas = Canvas.CreateRoot("DebuggerCanvas", SortingOrder, parent: Transform);
        m_Overlay = canvas.SceneObject;
        RectTransform root = canvas.RectTransform;
        DebugUi.Box(root, DebugUi.Background);

        RectTransform header = RectTransform.Create("Header", root.Transform);
        header.AnchorMin = new Vector2(0f, 1f);
        header.AnchorMax = new Vector2(1f, 1f);
        header.Pivot = new Vector2(0.5f, 1f);
        header.SizeDelta = new Vector2(0f, 140f);
        header.AnchoredPosition = new Vector2(0f, -60f);
        Button back = DebugUi.MakeButton(header.Transform, "Back", "Back", out _);
        DebugUi.Span(back.RectTransform, 0f, 0.22f);
        back.OnClick.AddListener(ShowHome);
        m_Title = DebugUi.Text(header.Transform, "Title", "Debugger", Alignment.MiddleCenter);
        m_Title.Bold = true;
        m_Title.FontSize = 50f;
        DebugUi.Span(m_Title.RectTransform, 0.22f, 0.78f);
        Button close = DebugUi.MakeButton(header.Transform, "Close", "Close", out _);
        DebugUi.Span(close.RectTransform, 0.78f, 1f);
        close.OnClick.AddListener(Close);

        RectTransform area = RectTransform.Create("PageArea", root.Transform);
        area.Stretch();
        area.OffsetMax = new Vector2(0f, -220f);
        area.OffsetMin = new Vector2(0f, 40f);
        m_PageArea = area.SceneObject;
        area.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = area.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        RectTransform content = RectTransform.Create("Content", area.Transform);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        DebugUi.Column(content.SceneObject, spacing: 0f, padding: 0);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        m_PageContent = content.Transform;

        RectTransform home = DebugUi.Node("Home", m_PageContent, 0f);
        DebugUi.Column(home.SceneObject);
        m_Home = home.SceneObject;

        foreach (CustomDebugger page in pages.Create())
        {
            RectTransform node = DebugUi.Node(page.GetTitle(), m_PageContent, 0f);
            DebugUi.Column(node.SceneObject);
            var screen = new Screen(node.SceneObject);
            Setup(page, screen);
            Button open = DebugUi.MakeButton(m_Home.Transform, screen.title, screen.title, out _);
            open.SceneObject.AddComponent<LayoutElement>().PreferredHeight = DebugUi.RowHeight;
            open.OnClick.AddListener(() => ShowPage(screen));
            m_Pages.Add((page, screen, open.SceneObject));
            node.SceneObject.SetActive(false);
        }
        m_Overlay.SetActive(false);
    }

    SceneObject BuildPopup(DebuggerPopupConfig config)
    {
        RectTransform panel = RectTransform.Create("Popup", m_Overlay!.Transform);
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
        message.RaycastTarget = true;
        message.SceneObject.AddComponent<HyperLinkOpener>();
        if (config.showIdfv) Line(panel, "Idfv: " + config.idfv);
        if (config.showIdfa) Line(panel, "Idfa: " + config.idfa);
        RectTransform buttons = DebugUi.Node("Buttons", panel.Transform);
        if (config.showCancelButton)
        {
            Button cancel = DebugUi.MakeButton(buttons.Transform, "Cancel", config.cancelText, out _);
            DebugUi.Span(cancel.RectTransform, 0f, config.showConfirmButton ? 0.5f : 1f);
            cancel.OnClick.AddListener(() =>
            {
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

    protected override void OnDestroy() => World.Services.Remove(this);
}
