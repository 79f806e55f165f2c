using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Ports.Screens;

namespace Bastionfray.Game.Screens.Framework;

// The tutorial hand: at most one lives at a time; each placement destroys the previous one before
// and after its wait. A removal asked with "don't allow to spawn" drops a placement by target that
// is still waiting.
public sealed partial class UIDirector
{
    /// <summary>The hand arrow template; its root carries a rect and an <see cref="IHandArrow"/>.</summary>
    public SceneObject? m_uiArrowBehaviorPrefab;
    SceneObject? _uiArrowBehavior;
    bool _dontAllowToSpawn;

    /// <summary>A movable highlight frame.</summary>
    public RectTransform? Highlight;

    public SceneObject? LiveHandArrow => _uiArrowBehavior is { IsAlive: true } arrow ? arrow : null;

    public void PlaceUIArrowHint(int id, HandPosition handPos, float additionalDelay) =>
        StartRoutine(PlaceArrow(id, null, handPos, additionalDelay));

    public void PlaceUIArrowHint(RectTransform target, HandPosition handPos, float additionalDelay) =>
        StartRoutine(PlaceArrow(-1, target, handPos, additionalDelay));

    IEnumerator PlaceArrow(int id, RectTransform? target, HandPosition handPos, float additionalDelay)
    {
        DestroyUIArrowHint();
        yield return null;
        if (additionalDelay > 0f) yield return new WaitForSeconds(additionalDelay);
        Vector3 point;
        if (target is not null)
        {
            if (_dontAllowToSpawn)
            {
                _dontAllowToSpawn = false;
                yield break;
            }
            if (!target.IsAlive) yield break;
            point = handPos switch
            {
                HandPosition.Center => target.WorldCenter,
                HandPosition.MiddleRightCenter => target.WorldCenter + new Vector3(0.5f, 0f, 0f),
                _ => target.Transform.Position,
            };
        }
        else
        {
            _dontAllowToSpawn = false;
            if (_currentActivePanel?.GetHintPosition(id)?.GetComponent<RectTransform>() is not { } hint) yield break;
            point = handPos is >= HandPosition.BottomLeft and <= HandPosition.TopLeft
                ? GetCornerWithOffset(hint, CornerOf(handPos), 0.5f)
                : hint.WorldCenter;
        }
        DestroyUIArrowHint();
        if (m_uiArrowBehaviorPrefab is null) yield break;
        Transform parent = InGameUIPanel?.Transform.Parent ?? WindowContainer ?? Transform;
        _uiArrowBehavior = SceneObject.Instantiate(m_uiArrowBehaviorPrefab, parent);
        _uiArrowBehavior.SetActive(true);
        // The hand shows above the tutorial overlay and what it raises.
        if (_uiArrowBehavior.GetComponent<Canvas>() is null)
        {
            Canvas handCanvas = _uiArrowBehavior.AddComponent<Canvas>();
            handCanvas.OverrideSorting = true;
            handCanvas.SortingOrder = (m_mainCanvas?.SortingOrder ?? 0) + 5;
        }
        _uiArrowBehavior.Transform.Position = point;
        _uiArrowBehavior.GetComponent<IHandArrow>()?.AnimateHandPointer(handPos);
    }

    // World corners come bottom-left, top-left, top-right, bottom-right.
    static int CornerOf(HandPosition handPos) => handPos switch
    {
        HandPosition.BottomLeft => 0,
        HandPosition.TopLeft => 1,
        HandPosition.TopRight => 2,
        _ => 3,
    };

    /// <summary>World corner <paramref name="cornerIndex"/> of the rect moved towards its centre by
    /// <paramref name="percent"/> (0 to 1); an index above 3 stands for the origin.</summary>
    public static Vector3 GetCornerWithOffset(RectTransform rect, int cornerIndex, float percent)
    {
        Vector3[] corners = rect.GetWorldCorners();
        Vector3 centre = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
        Vector3 corner = cornerIndex is >= 0 and <= 3 ? corners[cornerIndex] : Vector3.Zero;
        return Vector3.Lerp(corner, centre, Math.Clamp(percent, 0f, 1f));
    }

    public void DestroyUIArrowHint()
    {
        if (_uiArrowBehavior is not null && _uiArrowBehavior.IsAlive) Destroy(_uiArrowBehavior);
        _uiArrowBehavior = null;
    }

    public void DestroyUIArrowHint(float delay, bool dontAllowToSpawn)
    {
        _dontAllowToSpawn = dontAllowToSpawn;
        StartRoutine(DestroyArrowLater(delay));
    }

    IEnumerator DestroyArrowLater(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (_dontAllowToSpawn && LiveHandArrow is not null) _dontAllowToSpawn = false;
        DestroyUIArrowHint();
    }

    public bool IsHandPlacementBlocked => _dontAllowToSpawn;

    /// <summary>Moves the highlight frame over <paramref name="target"/> (its centre, or its pivot).</summary>
    public void PlaceNewHighlight(RectTransform? target, bool placeInCenter)
    {
        if (Highlight is null || target is null) return;
        Highlight.SceneObject.SetActive(true);
        if (Highlight.SceneObject.GetComponentInParent<Canvas>() is not { } canvas) return;
        IUiCamera? camera = canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        Vector3 point = placeInCenter ? target.WorldCenter : target.Transform.Position;
        Vector2 screen = RectTransform.WorldToScreenPoint(camera, point);
        if (Highlight.ParentRect is { } parent && parent.ScreenPointToLocalPoint(screen, camera, out Vector2 local))
            Highlight.AnchoredPosition = local - AnchorReference(Highlight, parent);
    }

    // The anchored position counts from the anchor point inside the parent.
    static Vector2 AnchorReference(RectTransform rt, RectTransform parent)
    {
        RectF rect = parent.Rect;
        Vector2 anchor = (rt.AnchorMin + rt.AnchorMax) / 2f;
        return new Vector2(rect.X + rect.Width * anchor.X, rect.Y + rect.Height * anchor.Y);
    }

    public void HideNewHighlight() => Highlight?.SceneObject.SetActive(false);
}
