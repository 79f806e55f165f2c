using System.Numerics;
using Bastionfray.Backend.Transport.Profiling;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Online.Profiling;

/// <summary>
/// The request profiler's table of its last calls, bottom left over everything: newest first, in
/// the colours of their outcome. Draws nothing while the profiler is absent or hides its overlay.
/// </summary>
internal sealed class NakamaProfilerDisplay : Behaviour, IProfilerDisplay
{
    const float TitleHeight = 22f;
    const float RowHeight = 20f;
    const float ErrorLineHeight = 18f;
    const float FontSize = 14f;
    const float CellPadding = ProfilerDebugTable.CellPadding;
    const int SortingOrder = 32000;

    readonly List<Row> _rows = new();
    SceneObject? _canvas;
    RectTransform? _window;
    RectTransform? _headerCells;
    RectTransform? _content;

    public NakamaProfiler? Profiler { get; set; }

    public void Destroy()
    {
        Profiler = null;
        Destroy(this);
    }

    protected override void OnDestroy()
    {
        if (_canvas is { IsAlive: true } canvas) Destroy(canvas);
    }

    protected override void LateUpdate()
    {
        bool show = Profiler is { IsDebugOverlayShown: true };
        if (!show)
        {
            _canvas?.SetActive(false);
            return;
        }
        if (_canvas is null) Build();
        _canvas!.SetActive(true);
        Place();
        Fill(Profiler!.DisplayLogs);
    }

    void Build()
    {
        // Laid out in screen pixels, over every other canvas.
        Canvas canvas = Canvas.CreateRoot("NakamaProfilerTable", SortingOrder, parent: Transform);
        canvas.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        _canvas = canvas.SceneObject;

        _window = Panel("Window", _canvas.Transform, ProfilerDebugTable.WindowBackgroundColor);
        _window.AnchorMin = _window.AnchorMax = _window.Pivot = Vector2.Zero;
        _window.SceneObject.AddComponent<RectMask>();

        Label title = Text(_window, "Title", ProfilerDebugTable.Title, Color.FromBytes(230, 230, 230));
        title.Alignment = Alignment.MiddleCenter;
        Dock(title.RectTransform, 0f, TitleHeight);

        RectTransform header = Panel("Header", _window.Transform, ProfilerDebugTable.HeaderBackgroundColor);
        Dock(header, TitleHeight, RowHeight);
        _headerCells = TopLeft(RectTransform.Create("Cells", header.Transform));
        float x = CellPadding;
        foreach ((string label, int width) in ProfilerDebugTable.Columns)
        {
            Label cell = Text(_headerCells, label, label, Color.FromBytes(0, 0, 0));
            Column(cell.RectTransform, x, width);
            x += width;
        }

        // The rows scroll both ways under the header, which follows them sideways.
        RectTransform viewport = Panel("Rows", _window.Transform, Vector4.Zero);
        viewport.SceneObject.GetComponent<UiImage>()!.RaycastTarget = true;
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.OffsetMin = Vector2.Zero;
        viewport.OffsetMax = new Vector2(0f, -(TitleHeight + RowHeight));
        viewport.SceneObject.AddComponent<RectMask>();
        _content = TopLeft(RectTransform.Create("Content", viewport.Transform));
        ScrollRect scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = _content;
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = false;
    }

    static RectTransform TopLeft(RectTransform rect)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    void Place()
    {
        (int x, int top, int width, int height) = ProfilerDebugTable.WindowArea(Screen.Width, Screen.Height);
        // The area is given from the top of the screen; the canvas counts from the bottom.
        _window!.AnchoredPosition = new Vector2(x, Screen.Height - top - height);
        _window.SizeDelta = new Vector2(width, height);
    }

    void Fill(IReadOnlyList<CallRecord> records)
    {
        float y = 0f;
        int shown = 0;
        for (int i = records.Count - 1; i >= 0; i--, shown++)
        {
            if (shown == _rows.Count) _rows.Add(new Row(_content!));
            y = _rows[shown].Show(records[i], i, y);
        }
        for (int i = shown; i < _rows.Count; i++) _rows[i].Hide();
        _content!.SizeDelta = new Vector2(MathF.Max(ProfilerDebugTable.TableWidth, _window!.SizeDelta.X), y);
        _headerCells!.AnchoredPosition = new Vector2(_content.AnchoredPosition.X, 0f);
    }

    static RectTransform Panel(string name, Transform parent, Vector4 colour)
    {
        RectTransform rect = RectTransform.Create(name, parent);
        UiImage image = rect.SceneObject.AddComponent<UiImage>();
        image.Color = ToColor(colour);
        image.RaycastTarget = false;
        return rect;
    }

    static Label Text(RectTransform parent, string name, string text, Color colour)
    {
        RectTransform rect = RectTransform.Create(name, parent.Transform);
        Label label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = FontSize;
        label.AutoSize = false;
        label.ShrinkToFit = false;
        label.WordWrap = false;
        label.RichText = false;
        label.Color = colour;
        label.Alignment = Alignment.MiddleLeft;
        label.RaycastTarget = false;
        return label;
    }

    // Full width, at a distance from the parent's top.
    static void Dock(RectTransform rect, float fromTop, float height)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.OffsetMin = new Vector2(0f, -fromTop - height);
        rect.OffsetMax = new Vector2(0f, -fromTop);
    }

    // A cell of the first line, at x from the left.
    static void Column(RectTransform rect, float x, float width)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(x, 0f);
        rect.SizeDelta = new Vector2(width, RowHeight);
    }

    static Color ToColor(Vector4 c) => new(c.X, c.Y, c.Z, c.W);

    /// <summary>One record's row: its background, five cells and the line of its error.</summary>
    sealed class Row
    {
        readonly RectTransform _rect;
        readonly UiImage _background;
        readonly Label[] _cells;
        readonly Label _error;

        public Row(RectTransform content)
        {
            _rect = Panel("Row", content.Transform, ProfilerDebugTable.EvenRowBackgroundColor);
            _background = _rect.SceneObject.GetComponent<UiImage>()!;
            _cells = new Label[ProfilerDebugTable.Columns.Count];
            float x = CellPadding;
            for (int c = 0; c < _cells.Length; c++)
            {
                (string name, int width) = ProfilerDebugTable.Columns[c];
                _cells[c] = Text(_rect, name, "", Color.FromBytes(255, 255, 255));
                Column(_cells[c].RectTransform, x, width);
                x += width;
            }
            _error = Text(_rect, "Error", "", Color.FromBytes(255, 0, 0));
        }

        /// <summary>Shows the record from <paramref name="y"/> below the body's top; answers where the next row starts.</summary>
        public float Show(CallRecord record, int indexInLog, float y)
        {
            _rect.SceneObject.SetActive(true);
            string? errorLine = ProfilerDebugTable.ErrorLine(record);
            float height = RowHeight + (errorLine is null ? 0f : ErrorLineHeight);
            Dock(_rect, y, height);
            _background.Color = ToColor(ProfilerDebugTable.RowBackground(indexInLog));

            Color text = ToColor(ProfilerDebugTable.TextColor(record));
            string[] cells = ProfilerDebugTable.Cells(record);
            for (int c = 0; c < _cells.Length; c++) Set(_cells[c], cells[c], text);
            _error.SceneObject.SetActive(errorLine is not null);
            if (errorLine is not null)
            {
                Set(_error, errorLine, text);
                Dock(_error.RectTransform, RowHeight, ErrorLineHeight);
            }
            return y + height;
        }

        public void Hide() => _rect.SceneObject.SetActive(false);

        static void Set(Label label, string text, Color colour)
        {
            if (label.Text != text) label.Text = text;
            if (label.Color != colour) label.Color = colour;
        }
    }
}
