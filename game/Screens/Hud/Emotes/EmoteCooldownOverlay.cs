using Bastionfray.Engine;
using Color = Bastionfray.Engine.Color;

namespace Bastionfray.Game.Screens.Hud.Emotes;

/// <summary>A dark radial cover over the emote button that shrinks with the remaining emote lock.</summary>
public sealed class EmoteCooldownOverlay : Behaviour
{
    public UiImage? visual;
    public Color overlayColor = new(0f, 0f, 0f, 0.65f);
    static Sprite? fallbackSprite;
    [NoClone] UiImage? overlay;
    [NoClone] EmoteManager? m_emotes;

    static EmoteCooldownOverlay() => GameHost.RegisterStaticReset(() => fallbackSprite = null);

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
        overlay.Sprite = (overVisual ? visual!.Sprite : GetComponent<UiImage>()?.Sprite) ?? (fallbackSprite ??= Sprite.White);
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
        float share = World.Services.Keep(ref m_emotes) is { IsInEmote: true } manager ? Math.Clamp((manager.lockEndTime - Time.GameTime) * 0.25f, 0f, 1f) : 0f;
        overlay.Enabled = share > 0f;
        overlay.FillAmount = share;
    }
}
