/*
 * Keeps the edited string in _text and mirrors it to a label, a placeholder and a caret bar. Text
 * changes go through Set, which cuts to the limit, stores, redraws through Show and then raises
 * the event. ActivateInputField and DeactivateInputField open and close an edit and pair taking
 * the keyboard with releasing it; clicks, deselection, disabling and the keys read in Update lead
 * to one of the two. Update polls the keyboard while _focused is set and passes a frame's typing
 * to Set in one go.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Engine.UI.Controls;

// Inside the namespace, so that the Input class wins over the namespace of the same name.
using Bastionfray.Engine.Input;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// A one-line text the player types into. A click focuses it; typed characters go in, Backspace
/// deletes, Enter submits, and Enter, Escape or a press elsewhere ends the edit. While focused it
/// holds the keyboard: no other key read sees what is typed.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    string _text = "";
    Label? _textComponent;
    [NoClone] bool _focused;
    [NoClone] RectTransform? _caret;

    [field: NoClone] public UiEvent<string> OnValueChanged { get; } = new();
    [field: NoClone] public UiEvent<string> OnEndEdit { get; } = new();
    [field: NoClone] public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>The label that shows the text (its rich text is switched off).</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            // Keeps markup typed by the player visible as plain characters.
            if (value is not null) value.RichText = false;
            Show();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters allowed (0 for no limit).</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    public bool ReadOnly { get; set; }

    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => Set(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    /// <summary>
    /// Null counts as empty, and text over CharacterLimit loses its end: with a limit of 3, "abcd"
    /// becomes "abc". A result equal to the current text changes nothing and raises no event.
    /// ContentType is applied to typed characters in Accepts, not here.
    /// </summary>
    void Set(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        Show();
        // Raised last, so a listener that reads Text already gets the new value.
        if (notify) OnValueChanged.Invoke(value);
    }

    public void ActivateInputField()
    {
        // A second call during an edit stops here, so the keyboard is taken once per edit.
        if (!IsActiveAndEnabled || !IsInteractable() || _focused) return;
        _focused = true;
        Input.TakeKeyboard(this);
        EventSystem.Current.SetSelected(SceneObject);
        Show();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before OnEndEdit, so a listener that calls this method again, or a deselection
        // that follows, finds the edit closed and raises no second event.
        _focused = false;
        Input.ReleaseKeyboard(this);
        Show();
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left) ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected override void OnDisable()
    {
        // Gives the keyboard back before the field goes inactive; Update could no longer do it
        // afterwards.
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void Update()
    {
        if (!_focused) return;
        // Ends an edit when the field stops being interactable while focused.
        if (!IsInteractable()) { DeactivateInputField(); return; }
        if (Input.FieldKeyDown(Key.Enter))
        {
            // Listeners hear the submit first and the end of the edit second, both with the same
            // text unless a listener changes it.
            OnSubmit.Invoke(_text);
            DeactivateInputField();
            return;
        }
        if (Input.FieldKeyDown(Key.Escape)) { DeactivateInputField(); return; }
        if (ReadOnly) { UpdateCaret(); return; }
        string text = _text;
        // A character outside the basic plane takes two chars, so Backspace removes both halves:
        // "a" plus an emoji has length 3 and is cut to 1.
        if (Input.FieldKeyDown(Key.Backspace) && text.Length > 0)
            text = text[..(char.IsLowSurrogate(text[^1]) && text.Length > 1 ? text.Length - 2 : text.Length - 1)];
        // Accepted characters join a local copy, so Accepts judges each against those typed before
        // it, and the frame raises at most one OnValueChanged.
        foreach (char c in Input.FieldText)
            if (Accepts(text, c)) text += c;
        Set(text, notify: true);
        UpdateCaret();
    }

    /// <summary>
    /// Judges one typed character against the text so far. For DecimalNumber, "-1.5" passes, while
    /// a second '.' or a '-' after the first position is dropped.
    /// </summary>
    bool Accepts(string text, char c)
    {
        if (char.IsControl(c)) return false;
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && text.Length == 0),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && text.Length == 0) || (c == '.' && !text.Contains('.')),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
    }

    void Show()
    {
        if (_textComponent is { IsAlive: true } label) label.Text = _text;
        if (Placeholder is { IsAlive: true } p) p.Enabled = _text.Length == 0;
        UpdateCaret();
    }

    /// <summary>A thin bar after the last character, blinking while focused.</summary>
    void UpdateCaret()
    {
        if (_textComponent is not { IsAlive: true } label || m_Owner is null) return;
        // Changes every half second of unscaled time: at 1.2 s the product is 2, even, so on; at
        // 1.7 s it is 3, so off.
        bool blinkOn = ((int)(Time.UnscaledTime * 2f) & 1) == 0;
        if (!_focused)
        {
            if (_caret is { IsAlive: true }) _caret.SceneObject.SetActive(false);
            return;
        }
        if (_caret is not { IsAlive: true })
        {
            _caret = RectTransform.Create("Caret", label.Transform);
            var bar = _caret.SceneObject.AddComponent<UiImage>();
            // Keeps the bar from catching pointer hits meant for the field.
            bar.RaycastTarget = false;
            bar.Color = label.Color;
        }
        _caret.SceneObject.SetActive(blinkOn);
        TextInfo info = label.TextInfo;
        float size = info.FontSize;
        RectF r = label.RectTransform.Rect;
        float x = r.XMin;
        float baseline = info.LineCount > 0 ? info.Lines[0].Baseline : r.Center.Y;
        // The caret follows the last character's advance. With no characters, the alignment's
        // remainder by 3 picks the place: 0 keeps the left edge, 1 the centre, 2 the right edge.
        if (info.CharacterCount > 0)
        {
            CharacterInfo last = info.Characters[info.CharacterCount - 1];
            x = last.XAdvance;
            baseline = last.Baseline;
        }
        else if ((int)label.Alignment % 3 == 1) x = r.Center.X;
        else if ((int)label.Alignment % 3 == 2) x = r.XMax;
        // Both anchors sit at the label's centre, which is why the centre is subtracted from the
        // position below.
        _caret.AnchorMin = _caret.AnchorMax = new Vector2(0.5f);
        _caret.Pivot = new Vector2(0f, 0f);
        // A font size of 40 gives a bar 3.2 wide and 44 high; small sizes keep a width of 2.
        _caret.SizeDelta = new Vector2(MathF.Max(2f, size * 0.08f), size * 1.1f);
        Vector2 centre = label.RectTransform.Rect.Center;
        _caret.AnchoredPosition = new Vector2(x - centre.X + 1f, baseline - size * 0.25f - centre.Y);
    }
}
