/*
 * Builds a radial cover as a child object in Awake and, in each Update, sets its fill from the
 * time left on the EmoteManager's lock. The cover copies the rectangle and sprite of the visual
 * image when that image is a direct child; otherwise it stretches over this object.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Hud.Emotes;

/// <summary>A dark radial cover over the emote button that shrinks with the remaining emote lock.</summary>
public sealed class EmoteCooldownOverlay : Behaviour
{
    public UiImage? visual;
    public Color overlayColor = new(0f, 0f, 0f, 0.65f);

    [NoClone] UiImage? _overlay;
    [Needs] readonly ServiceRef<EmoteManager> _emotes = default;

    public UiImage? Overlay => _overlay;

    protected override void Awake()
    {
        RectTransform rt = RectTransform.Create("Cooldown", Transform);
        rt.SceneObject.Layer = SceneObject.Layer;
        // The copied anchors and offsets are relative to a parent, so they only fit when the
        // visual shares this object as its parent.
        bool overVisual = visual is not null && ReferenceEquals(visual.Transform.Parent, Transform);
        if (overVisual)
        {
            RectTransform source = visual!.RectTransform;
            rt.AnchorMin = source.AnchorMin;
            rt.AnchorMax = source.AnchorMax;
            rt.Pivot = source.Pivot;
            rt.AnchoredPosition = source.AnchoredPosition;
            rt.SizeDelta = source.SizeDelta;
        }
        else rt.Stretch();
        _overlay = rt.SceneObject.AddComponent<UiImage>();
        _overlay.Sprite = (overVisual ? visual!.Sprite : GetComponent<UiImage>()?.Sprite) ?? Sprite.White;
        _overlay.Color = overlayColor;
        // Lets pointer hits pass to what lies beneath the cover.
        _overlay.RaycastTarget = false;
        _overlay.Type = ImageType.Filled;
        _overlay.FillMethod = FillMethod.Radial360;
        _overlay.FillOrigin = (int)Origin360.Top;
        _overlay.FillClockwise = false;
        _overlay.FillAmount = 0f;
        _overlay.Enabled = false;
    }

    protected override void Update()
    {
        if (_overlay is null) return;
        // The factor is one over the four-second lock: one second left fills a quarter. Without a
        // manager or a lock the share is 0, which also disables the image.
        float share = _emotes.Value is { IsInEmote: true } manager ? Math.Clamp((manager.lockEndTime - Time.GameTime) * 0.25f, 0f, 1f) : 0f;
        _overlay.Enabled = share > 0f;
        _overlay.FillAmount = share;
    }
}
