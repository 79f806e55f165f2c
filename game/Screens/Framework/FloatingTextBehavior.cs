using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>One floating notice: pops in with a pulse, rises for 1.5 s (longer texts for as long as they
/// take to read, up to 4 s) and fades over 0.5 s, on game time, on a dark plate that stays whole until the
/// text is nearly gone. A positioned one is shrunk to fit the safe area and kept inside it. A held one
/// stands still until it is dismissed, on real time, so a paused game neither ends nor freezes it.</summary>
public sealed class FloatingTextBehavior : Behaviour
{
    public const float DURATION = 1.5f;
    public const float MAX_DURATION = 4f;
    /// <summary>Reading time per character, for texts longer than a glance.</summary>
    public const float SECONDS_PER_CHARACTER = 0.055f;
    public const float FLOAT_SPEED = 0.01f;
    public const float ALPHAFADE_DURATION = 0.5f;
    public const float PEAK_SCALE = 1.2f;
    public const float SCREEN_MARGIN = 8f;
    public const float HeldHeightScale = 2.5f;

    public Label? text;
    /// <summary>A dark plate behind the text, so the notice reads over any page; it follows the text's box.</summary>
    public UiImage? backdrop;
    public Vector2 backdropPadding = new(48f, 20f);
    [NoClone] Tween? _scaleTween;
    [NoClone] Routine? _sequence;
    bool _keepOnScreen;
    Canvas? _parentCanvas;
    Vector3 _initialScale, _initialTextPosition, _initialTextScale;
    Vector2 _initialSize;
    Transform? _animationTarget;
    bool _hasInitialScale;
    float _hold;
    bool _held, _dismissed;

    public bool KeepsOnScreen => _keepOnScreen;

    /// <summary>The notice is on screen (rising or fading).</summary>
    public bool IsShowing => _sequence is not null && SceneObject.ActiveInHierarchy;

    /// <summary>Shown until <see cref="Dismiss"/>, and not yet dismissed.</summary>
    public bool IsHeld => _held && !_dismissed && IsShowing;

    /// <summary>How long a notice of <paramref name="value"/> stays before it fades, at least <paramref name="minimum"/>.</summary>
    public static float HoldSeconds(string value, float minimum = DURATION) =>
        Math.Clamp(value.Length * SECONDS_PER_CHARACTER, Math.Min(minimum, MAX_DURATION), MAX_DURATION);

    /// <summary>The height the notice takes on its parent, plate included.</summary>
    public float StackHeight => (backdrop?.RectTransform.SizeDelta.Y ?? text?.TextBounds.Height ?? 0f) * Transform.LocalScale.Y;

    /// <summary>Shows <paramref name="value"/> at the notice's place until <see cref="Dismiss"/> fades it.</summary>
    public void Hold(string value) => SpawnText(value, false, DURATION, true);

    /// <summary>Changes the text on screen, and nothing else.</summary>
    public void SetText(string value)
    {
        if (text is not null) text.Text = value;
        FitBackdrop();
    }

    /// <summary>Fades a held notice out; from now on taps go to what lies under it.</summary>
    public void Dismiss()
    {
        _dismissed = true;
        if (backdrop is not null) backdrop.RaycastTarget = false;
    }

    /// <summary>Takes the notice off the screen at once.</summary>
    public void HideNow()
    {
        if (_sequence is not null) StopRoutine(_sequence);
        _sequence = null;
        SceneObject.SetActive(false);
        if (backdrop is not null) backdrop.RaycastTarget = false;
    }

    public void SpawnText(string value, bool constrainToSafeArea, float minimumHold = DURATION) => SpawnText(value, constrainToSafeArea, minimumHold, false);

    void SpawnText(string value, bool constrainToSafeArea, float minimumHold, bool held)
    {
        if (_sequence is not null) StopRoutine(_sequence);
        SceneObject.SetActive(true);
        (_held, _dismissed) = (held, false);
        _scaleTween?.Kill();
        if (!_hasInitialScale)
        {
            _initialScale = Transform.LocalScale;
            _initialTextPosition = text?.Transform.LocalPosition ?? Vector3.Zero;
            _initialTextScale = text?.Transform.LocalScale ?? Vector3.One;
            _initialSize = GetComponent<RectTransform>()?.SizeDelta ?? Vector2.Zero;
            _hasInitialScale = true;
        }
        Transform.LocalScale = _initialScale;
        // A held notice says more (a save kept aside, where to bring it back) and gets the room to say it at full size.
        if (GetComponent<RectTransform>() is { } box) box.SizeDelta = held ? _initialSize with { Y = _initialSize.Y * HeldHeightScale } : _initialSize;
        if (text is not null)
        {
            text.Transform.LocalPosition = _initialTextPosition;
            text.Transform.LocalScale = _initialTextScale;
        }
        _keepOnScreen = constrainToSafeArea;
        _hold = HoldSeconds(value, minimumHold);
        _animationTarget = constrainToSafeArea && text is not null ? text.Transform : Transform;
        if (text is not null)
        {
            text.Color = text.Color with { A = 1f };
            text.Text = value;
        }
        if (backdrop is not null)
        {
            backdrop.Color = backdrop.Color with { A = BackdropAlpha };
            // A held notice takes the tap that lands on it; a short one never takes a tap from what lies under it.
            backdrop.RaycastTarget = held;
        }
        if (constrainToSafeArea && text is not null)
        {
            _parentCanvas = GetComponentInParent<Canvas>();
            text.ForceMeshUpdate();
            text.Transform.LocalScale = _initialTextScale * PEAK_SCALE;
            RectF bounds = GetScreenBounds();
            RectF safe = GetSafeRect();
            float fit = MathF.Min(1f, MathF.Min(safe.Width / MathF.Max(bounds.Width, 1f), safe.Height / MathF.Max(bounds.Height, 1f)));
            text.Transform.LocalScale = _initialTextScale * fit;
        }
        Transform target = _animationTarget;
        _scaleTween = target.TweenScale(target.LocalScale * 1.2f, 0.2f).SetLoops(2, LoopType.Yoyo);
        KeepInsideSafeArea();
        FitBackdrop();
        _sequence = StartRoutine(SpawnSequence());
    }

    IEnumerator SpawnSequence()
    {
        float elapsed = 0f;
        while (_held ? !_dismissed : elapsed < _hold)
        {
            elapsed += Time.DeltaTime;
            if (!_held) Transform.Position += new Vector3(0f, FLOAT_SPEED, 0f);
            yield return null;
        }
        float t = 0f;
        while (t < ALPHAFADE_DURATION)
        {
            t += _held ? Time.UnscaledDeltaTime : Time.DeltaTime;
            float alpha = 1f - Math.Clamp(t / ALPHAFADE_DURATION, 0f, 1f);
            if (text is not null) text.Color = text.Color with { A = alpha };
            // The text fades on its full plate, never faint over what lies behind; the plate goes in the fade's last third.
            if (backdrop is not null) backdrop.Color = backdrop.Color with { A = BackdropAlpha * MathF.Min(1f, alpha * 3f) };
            yield return null;
        }
        _sequence = null;
        SceneObject.SetActive(false);
        if (text is not null) text.Color = text.Color with { A = 1f };
        if (backdrop is not null) backdrop.RaycastTarget = false;
    }

    public const float BackdropAlpha = 0.94f;

    protected override void LateUpdate()
    {
        KeepInsideSafeArea();
        FitBackdrop();
    }

    void FitBackdrop()
    {
        if (backdrop is null || text is null) return;
        RectF box = text.TextBounds;
        backdrop.RectTransform.SizeDelta = new Vector2(box.Width, box.Height) + backdropPadding;
        backdrop.Transform.LocalPosition = text.Transform.LocalPosition + new Vector3(box.X + box.Width / 2f, box.Y + box.Height / 2f, 0f);
        backdrop.Transform.LocalScale = text.Transform.LocalScale;
    }

    protected override void OnDisable()
    {
        _scaleTween?.Kill();
        _scaleTween = null;
        _keepOnScreen = false;
    }

    IUiCamera? UICamera => _parentCanvas is { RenderMode: not CanvasRenderMode.ScreenSpaceOverlay } ? _parentCanvas.WorldCamera : null;

    /// <summary>The screen rectangle around the label's text.</summary>
    public RectF GetScreenBounds()
    {
        if (text is null) return default;
        RectF b = text.TextBounds;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = new Vector2(b.XMin, b.YMin);
        corners[1] = new Vector2(b.XMin, b.YMax);
        corners[2] = new Vector2(b.XMax, b.YMax);
        corners[3] = new Vector2(b.XMax, b.YMin);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (Vector2 c in corners)
        {
            Vector2 s = RectTransform.WorldToScreenPoint(UICamera, text.Transform.TransformPoint(new Vector3(c, 0f)));
            minX = MathF.Min(minX, s.X); minY = MathF.Min(minY, s.Y);
            maxX = MathF.Max(maxX, s.X); maxY = MathF.Max(maxY, s.Y);
        }
        return RectF.FromMinMax(new Vector2(minX, minY), new Vector2(maxX, maxY));
    }

    /// <summary>The safe area shrunk by a margin of at most 8 pixels (a quarter of its smaller side on a tiny screen).</summary>
    public static RectF GetSafeRect()
    {
        var (x, y, w, h) = Screen.SafeArea;
        float m = MathF.Min(0.25f * MathF.Min(w, h), SCREEN_MARGIN);
        return new RectF(x + m, y + m, w - 2f * m, h - 2f * m);
    }

    public void KeepInsideSafeArea()
    {
        if (!_keepOnScreen || text is null || string.IsNullOrEmpty(text.Text)) return;
        RectF bounds = GetScreenBounds();
        RectF safe = GetSafeRect();
        float dx = bounds.Width > safe.Width
            ? safe.Center.X - bounds.Center.X
            : MathF.Max(0f, safe.XMin - bounds.XMin) + MathF.Min(0f, safe.XMax - bounds.XMax);
        float dy = bounds.Height > safe.Height
            ? safe.Center.Y - bounds.Center.Y
            : MathF.Max(0f, safe.YMin - bounds.YMin) + MathF.Min(0f, safe.YMax - bounds.YMax);
        if (dx == 0f && dy == 0f) return;
        if (text.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is not { } parent) return;
        Vector2 screen = RectTransform.WorldToScreenPoint(UICamera, text.Transform.Position) + new Vector2(dx, dy);
        if (parent.ScreenPointToWorldPoint(screen, UICamera, out Vector3 world)) text.Transform.Position = world;
    }
}
