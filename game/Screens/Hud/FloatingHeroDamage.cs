/*
 * Floats one damage number up from a point in the world and destroys its scene object when the
 * time is up. Show caches the label, start point, colour, camera and canvas and draws the number
 * at progress 0. From then on LateUpdate turns elapsed time into a progress from 0 to 1 and hands
 * it to Place, which projects the raised point onto the canvas and sets position and alpha. Place
 * does nothing until Show has cached a label.
 */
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

    [NoClone] Label? _label;
    [NoClone] IUiCamera? _targetCamera;
    [NoClone] RectTransform? _canvasRect;
    [NoClone] RectTransform? _popupRect;
    Vector3 _startPosition;
    Color _startColor;
    float _elapsed;

    public Label? Label => _label;

    /// <summary>"-12" for 12.4 damage: the nearest whole number (halves to the even one), at least 1.</summary>
    public static string FormatDamage(float damage) =>
        string.Format(CultureInfo.InvariantCulture, "-{0:0}", Math.Max(1.0, Math.Round((double)damage, MidpointRounding.ToEven)));

    public void Show(float damage, Vector3 worldPosition, IUiCamera? camera, Canvas? canvas)
    {
        _label = GetComponent<Label>();
        if (_label is not null)
        {
            _label.Text = FormatDamage(damage);
            _label.WordWrap = false;
            _label.Overflow = TextOverflow.Overflow;
            _label.RaycastTarget = false;
            // Kept as the base of the fade, so each frame starts from the full alpha and not from
            // one already faded.
            _startColor = _label.Color;
        }
        _startPosition = worldPosition;
        _targetCamera = camera;
        _canvasRect = canvas?.RectTransform;
        _popupRect = GetComponent<RectTransform>();
        _elapsed = 0f;
        Place(0f);
    }

    protected override void LateUpdate()
    {
        _elapsed += Time.DeltaTime;
        // With a duration of 1, 0.25 seconds gives p = 0.25; the floor of 0.05 keeps a zero
        // duration from dividing by zero.
        float p = Math.Clamp(_elapsed / MathF.Max(duration, 0.05f), 0f, 1f);
        Place(p);
        if (p >= 1f) Destroy(SceneObject);
    }

    void Place(float p)
    {
        IUiCamera? camera = _targetCamera ?? UiCameras.Main;
        if (_label is null) return;
        bool placed = false;
        if (camera is not null && _canvasRect is not null && _popupRect is not null)
        {
            Vector3 screen = camera.WorldToScreenPoint(_startPosition + Vector3.UnitY * (riseDistance * p));
            // A point without positive depth, or one the canvas can't map, leaves the number
            // hidden this frame while its time runs on.
            if (screen.Z > 0f && _canvasRect.ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), _canvasRect.EventCamera, out Vector2 local))
            {
                _popupRect.AnchoredPosition3D = new Vector3(local, 0f);
                placed = true;
            }
        }
        _label.Color = _startColor with { A = placed ? _startColor.A * (1f - p) : 0f };
    }
}
