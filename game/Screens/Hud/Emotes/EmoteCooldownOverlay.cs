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

    [NoClone] UiImage? overlay;
    [Needs] readonly ServiceRef<EmoteManager> m_emotes = default;

    public UiImage? Overlay => overlay;

    protected override void Awake()
    {
        RectTransform rt = RectTransform.Create("Cooldown", Transform);
        rt.SceneObject.Layer = SceneObject.Layer;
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
        overlay = rt.SceneObject.AddComponent<UiImage>();
        overlay.Sprite = (overVisual ? visual!.Sprite : GetComponent<UiImage>()?.Sprite) ?? Sprite.White;
        overlay.Color = overlayColor;
        overlay.RaycastTarget = false;
        overlay.Type = ImageType.Filled;
        overlay.FillMethod = FillMethod.Radial360;
        overlay.FillOrigin = (int)Origin360.Top;
        overlay.FillClockwise = false;
        overlay.FillAmount = 0f;
        overlay.Enabled = false;
    }

    protected override void Update()
    {
        if (overlay is null) return;
        float share = m_emotes.Value is { IsInEmote: true } manager ? Math.Clamp((manager.lockEndTime - Time.GameTime) * 0.25f, 0f, 1f) : 0f;
        overlay.Enabled = share > 0f;
        overlay.FillAmount = share;
    }
}
