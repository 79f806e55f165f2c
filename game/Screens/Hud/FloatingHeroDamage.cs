using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>A damage number that rises from a hit hero and fades, then removes itself.</summary>
public sealed class FloatingHeroDamage : Behaviour
{
    public float duration = 1f;
    public float riseDistance = 1.25f;

    [NoClone] Label? label;
    [NoClone] IUiCamera? targetCamera;
    [NoClone] RectTransform? canvasRect;
    [NoClone] RectTransform? popupRect;
    Vector3 startPosition;
    Color startColor;
    float elapsed;

    public Label? Label => label;

    /// <summary>"-12" for 12.4 damage: the nearest whole number (halves to the even one), at least 1.</summary>
    public static string FormatDamage(float damage) =>
        string.Format(CultureInfo.InvariantCulture, "-{0:0}", Math.Max(1.0, Math.Round((double)damage, MidpointRounding.ToEven)));

    public void Show(float damage, Vector3 worldPosition, IUiCamera? camera, Canvas? canvas)
    {
        label = GetComponent<Label>();
        if (label is not null)
        {
            label.Text = FormatDamage(damage);
            label.WordWrap = false;
            label.Overflow = TextOverflow.Overflow;
            label.RaycastTarget = false;
            startColor = label.Color;
        }
        startPosition = worldPosition;
        targetCamera = camera;
        canvasRect = canvas?.RectTransform;
        popupRect = GetComponent<RectTransform>();
        elapsed = 0f;
        Place(0f);
    }

    protected override void LateUpdate()
    {
        elapsed += Time.DeltaTime;
        float p = Math.Clamp(elapsed / MathF.Max(duration, 0.05f), 0f, 1f);
        Place(p);
        if (p >= 1f) Destroy(SceneObject);
    }

    void Place(float p)
    {
        IUiCamera? camera = targetCamera ?? UiCameras.Main;
        if (label is null) return;
        bool placed = false;
        if (camera is not null && canvasRect is not null && popupRect is not null)
        {
            Vector3 screen = camera.WorldToScreenPoint(startPosition + Vector3.UnitY * (riseDistance * p));
            if (screen.Z > 0f && canvasRect.ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), canvasRect.EventCamera, out Vector2 local))
            {
                popupRect.AnchoredPosition3D = new Vector3(local, 0f);
                placed = true;
            }
        }
        label.Color = startColor with { A = placed ? startColor.A * (1f - p) : 0f };
    }
}
