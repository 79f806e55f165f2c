using System.Numerics;
using Raylib_cs;
using Color = Bastionfray.Engine.Maths.Color;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;

namespace Bastionfray.Engine.Devices;

// Inside the namespace, so that the Input class wins over the namespace of the same name.
using Bastionfray.Engine.Input;

/// <summary>
/// The desktop's stop dialog, drawn in the window over everything else: a dimmed screen and a
/// card with the title, the message and a "Close" button that quits. While it shows, input goes
/// only to the dialog (see <see cref="ModalInputGate"/>).
/// </summary>
public sealed class WindowDialog : INativeDialog, IEngineSystem
{
    public const string ButtonText = "Close";
    const int TitleSize = 24, MessageSize = 18, Padding = 24, ButtonHeight = 44, ButtonWidth = 120;

    readonly object m_Gate = new();
    string? m_Title, m_Message;
    bool m_Showing, m_PressedOnButton, m_WasDown;
    ModalInputGate? m_InputGate;

    /// <summary>Above every other drawing system.</summary>
    public int Order => 1_000_000;

    public bool IsShowing { get { lock (m_Gate) return m_Showing; } }
    public bool IsBlockingInput => IsShowing;
    public string? Title { get { lock (m_Gate) return m_Title; } }
    public string? Message { get { lock (m_Gate) return m_Message; } }

    public void Show(string title, string message)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        lock (m_Gate)
        {
            m_Title = title;
            m_Message = message;
            m_Showing = true;
        }
        Log.Warning($"Dialog shown: {title}: {message}");
        MainThread.Run(CloseOffInput);
    }

    /// <summary>Routes the devices through the gate so nothing else sees them (again, if a host swapped the backend).</summary>
    void CloseOffInput()
    {
        if (!IsShowing) return;
        IInputBackend current = Input.Backend;
        if (ReferenceEquals(current, m_InputGate)) return;
        m_InputGate = new ModalInputGate(current);
        Input.SetBackend(m_InputGate);
    }

    public void FrameStart()
    {
        if (!IsShowing) return;
        CloseOffInput();
        if (m_InputGate is null) return;
        RawInput raw = m_InputGate.Captured;
        bool down = raw.MouseButtons[0] || raw.Fingers.Count > 0;
        Vector2 at = raw.Fingers.Count > 0 ? raw.Fingers.Values.First() : raw.MousePosition;
        RectF button = Arrange().Button;
        if (down && !m_WasDown) m_PressedOnButton = button.Contains(at);
        if (!down && m_WasDown && m_PressedOnButton && button.Contains(at)) Close();
        if (!down) m_PressedOnButton = false;
        m_WasDown = down;
    }

    void Close()
    {
        lock (m_Gate) m_Showing = false;
        Log.Info("Dialog closed; quitting.");
        Application.Quit();
    }

    public void Draw()
    {
        if (!IsShowing || !World.Current.IsDrawing) return;
        Layout layout = Arrange();
        int screenH = Screen.Height;
        Raylib.DrawRectangle(0, 0, Screen.Width, screenH, Color.FromBytes(0, 0, 0, 150).ToRaylib());
        Raylib.DrawRectangleRounded(ToRaylib(layout.Card, screenH), 0.06f, 8, Color.FromBytes(250, 250, 252).ToRaylib());
        Raylib_cs.Color ink = Color.FromBytes(33, 33, 38).ToRaylib();
        float y = screenH - (layout.Card.Y + layout.Card.Height) + Padding;
        foreach (string line in layout.TitleLines)
        {
            Raylib.DrawText(line, (int)(layout.Card.X + Padding), (int)y, TitleSize, ink);
            y += TitleSize + 6;
        }
        y += 10;
        foreach (string line in layout.MessageLines)
        {
            Raylib.DrawText(line, (int)(layout.Card.X + Padding), (int)y, MessageSize, Color.FromBytes(70, 70, 80).ToRaylib());
            y += MessageSize + 6;
        }
        Rectangle button = ToRaylib(layout.Button, screenH);
        bool hover = m_InputGate is not null && layout.Button.Contains(m_InputGate.Captured.MousePosition);
        Raylib.DrawRectangleRounded(button, 0.3f, 6, (hover ? Color.FromBytes(0, 105, 200) : Color.FromBytes(0, 120, 215)).ToRaylib());
        int textW = Raylib.MeasureText(ButtonText, MessageSize);
        Raylib.DrawText(ButtonText, (int)(button.X + (button.Width - textW) / 2), (int)(button.Y + (button.Height - MessageSize) / 2), MessageSize, Color.White.ToRaylib());
    }

    /// <summary>The "Close" button in screen pixels.</summary>
    internal RectF ButtonRect => Arrange().Button;

    static Rectangle ToRaylib(RectF r, int screenHeight) => new(r.X, screenHeight - (r.Y + r.Height), r.Width, r.Height);

    readonly record struct Layout(RectF Card, RectF Button, string[] TitleLines, string[] MessageLines);

    /// <summary>Where the card and its button are, in screen pixels (origin bottom-left).</summary>
    Layout Arrange()
    {
        string title, message;
        lock (m_Gate)
        {
            title = m_Title ?? "";
            message = m_Message ?? "";
        }
        float width = MathF.Min(Screen.Width - 32, 460);
        int textWidth = (int)width - 2 * Padding;
        string[] titleLines = Wrap(title, TitleSize, textWidth);
        string[] messageLines = Wrap(message, MessageSize, textWidth);
        float height = Padding + titleLines.Length * (TitleSize + 6) + 10 + messageLines.Length * (MessageSize + 6) + 16 + ButtonHeight + Padding;
        var card = new RectF((Screen.Width - width) / 2, (Screen.Height - height) / 2, width, height);
        var button = new RectF(card.X + card.Width - Padding - ButtonWidth, card.Y + Padding, ButtonWidth, ButtonHeight);
        return new Layout(card, button, titleLines, messageLines);
    }

    static int Measure(string text, int size) =>
        World.Current.IsDrawing ? Raylib.MeasureText(text, size) : (int)(text.Length * size * 0.6f);

    static string[] Wrap(string text, int size, int width)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate, size) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines.ToArray();
    }
}
