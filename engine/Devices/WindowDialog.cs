/*
 * Shows a modal message over the game and asks the application to quit once its button is clicked.
 * Show stores the text and raises the showing flag, then has the main thread put a gate in front
 * of the input backend. While the flag is up, FrameStart keeps that gate in place and looks for a
 * click in the input it captured, and Draw paints the card. Both take their geometry from Arrange,
 * so the clickable area and the painted button agree. Layout is computed with a bottom-left origin
 * and flipped only for drawing.
 */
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

    /// <summary>
    /// Guards the title, message and showing flag. The press state and the input gate are used
    /// without it.
    /// </summary>
    readonly object _gate = new();
    string? _title, _message;
    bool _showing, _pressedOnButton, _wasDown;
    ModalInputGate? _inputGate;

    /// <summary>Above every other drawing system.</summary>
    public int Order => 1_000_000;

    public bool IsShowing { get { lock (_gate) return _showing; } }
    public bool IsBlockingInput => IsShowing;
    public string? Title { get { lock (_gate) return _title; } }
    public string? Message { get { lock (_gate) return _message; } }

    public void Show(string title, string message)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        lock (_gate)
        {
            _title = title;
            _message = message;
            _showing = true;
        }
        Log.Warning($"Dialog shown: {title}: {message}");
        MainThread.Run(CloseOffInput);
    }

    /// <summary>Routes the devices through the gate so nothing else sees them (again, if a host swapped the backend).</summary>
    void CloseOffInput()
    {
        if (!IsShowing) return;
        IInputBackend current = Input.Backend;
        // FrameStart calls this on each frame while the dialog shows, so without this check every
        // frame would wrap the gate in another gate.
        if (ReferenceEquals(current, _inputGate)) return;
        _inputGate = new ModalInputGate(current);
        Input.SetBackend(_inputGate);
    }

    public void FrameStart()
    {
        if (!IsShowing) return;
        CloseOffInput();
        if (_inputGate is null) return;
        RawInput raw = _inputGate.Captured;
        bool down = raw.MouseButtons[0] || raw.Fingers.Count > 0;
        Vector2 at = raw.Fingers.Count > 0 ? raw.Fingers.Values.First() : raw.MousePosition;
        RectF button = Arrange().Button;
        // Only the frame where the press begins decides this, so a press that starts elsewhere and
        // slides onto the button does not count. The release test must come before the flag is
        // cleared, and _wasDown must be updated last.
        if (down && !_wasDown) _pressedOnButton = button.Contains(at);
        if (!down && _wasDown && _pressedOnButton && button.Contains(at)) Close();
        if (!down) _pressedOnButton = false;
        _wasDown = down;
    }

    void Close()
    {
        lock (_gate) _showing = false;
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
        // Text runs downward from the card's top edge: on a 960 high screen, a card at Y 382 with
        // height 196 starts at 382, so the first line is at 406.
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
        bool hover = _inputGate is not null && layout.Button.Contains(_inputGate.Captured.MousePosition);
        Raylib.DrawRectangleRounded(button, 0.3f, 6, (hover ? Color.FromBytes(0, 105, 200) : Color.FromBytes(0, 120, 215)).ToRaylib());
        int textW = Raylib.MeasureText(ButtonText, MessageSize);
        Raylib.DrawText(ButtonText, (int)(button.X + (button.Width - textW) / 2), (int)(button.Y + (button.Height - MessageSize) / 2), MessageSize, Color.White.ToRaylib());
    }

    /// <summary>The "Close" button in screen pixels.</summary>
    internal RectF ButtonRect => Arrange().Button;

    /// <summary>
    /// Flips a bottom-left rectangle to a top-left origin: Y 406 with height 44 on a 960 high
    /// screen becomes 510.
    /// </summary>
    static Rectangle ToRaylib(RectF r, int screenHeight) => new(r.X, screenHeight - (r.Y + r.Height), r.Width, r.Height);

    readonly record struct Layout(RectF Card, RectF Button, string[] TitleLines, string[] MessageLines);

    /// <summary>Where the card and its button are, in screen pixels (origin bottom-left).</summary>
    Layout Arrange()
    {
        string title, message;
        // Copies both strings under one lock, so a concurrent Show cannot pair an old title with a
        // new message.
        lock (_gate)
        {
            title = _title ?? "";
            message = _message ?? "";
        }
        float width = MathF.Min(Screen.Width - 32, 460);
        int textWidth = (int)width - 2 * Padding;
        string[] titleLines = Wrap(title, TitleSize, textWidth);
        string[] messageLines = Wrap(message, MessageSize, textWidth);
        // These terms must match the steps Draw takes, or text would run into the button. One
        // title line and two message lines give 24 + 30 + 10 + 48 + 16 + 44 + 24 = 196.
        float height = Padding + titleLines.Length * (TitleSize + 6) + 10 + messageLines.Length * (MessageSize + 6) + 16 + ButtonHeight + Padding;
        var card = new RectF((Screen.Width - width) / 2, (Screen.Height - height) / 2, width, height);
        var button = new RectF(card.X + card.Width - Padding - ButtonWidth, card.Y + Padding, ButtonWidth, ButtonHeight);
        return new Layout(card, button, titleLines, messageLines);
    }

    /// <summary>
    /// Without drawing, the width is estimated instead of asking Raylib: 10 characters at size 18
    /// count as 108 pixels.
    /// </summary>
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
                // The length check keeps an overlong first word from producing an empty line
                // before it; such a word is not split and may exceed the width.
                if (line.Length > 0 && Measure(candidate, size) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            // Runs for empty paragraphs too, so blank lines survive and an empty text still takes
            // up one line.
            lines.Add(line);
        }
        return lines.ToArray();
    }
}
