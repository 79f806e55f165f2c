/*
 * Gives the listed elements the width and height of mainElement. Enabling, a size change of this
 * object's own rectangle and LateUpdate all lead to UpdateLayout, which skips unforced calls while
 * the measured size equals the last one applied.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Game.Core.UiHelpers;

/// <summary>Copies the size of one interface element to a list of others.</summary>
public sealed class UIElementSizeFitter : Behaviour
{
    public RectTransform? mainElement;
    public List<RectTransform> elementsToApply = new();
    public bool updateContinuously = true;
    public bool applyOnEnable = true;
    Vector2 _lastSize;
    [NoClone] RectTransform? _own;

    protected override void OnEnable()
    {
        _own = GetComponent<RectTransform>();
        if (_own is not null) _own.SizeChanged += OnOwnSizeChanged;
        if (applyOnEnable) UpdateLayout(true);
    }

    protected override void OnDisable()
    {
        // Uses the rectangle cached in OnEnable, so the handler leaves the same object it was
        // added to and does not pile up over repeated enabling.
        if (_own is not null) _own.SizeChanged -= OnOwnSizeChanged;
    }

    protected override void LateUpdate()
    {
        if (updateContinuously) UpdateLayout(false);
    }

    void OnOwnSizeChanged(RectTransform _)
    {
        if (IsActiveAndEnabled) UpdateLayout(false);
    }

    public void UpdateLayout() => UpdateLayout(true);

    public void UpdateLayout(bool force)
    {
        if (mainElement is null || !mainElement.IsAlive) return;
        Vector2 size = mainElement.Rect.Size;
        // The distance is squared, so 1e-10 means a change of less than 0.00001 units is ignored.
        if (!force && Vector2.DistanceSquared(size, _lastSize) < 1e-10f) return;
        // Stored before the loop, so if resizing an element raises SizeChanged on this object, the
        // nested unforced call returns here instead of recursing.
        _lastSize = size;
        foreach (RectTransform element in elementsToApply)
        {
            if (element is null || !element.IsAlive || ReferenceEquals(element, mainElement)) continue;
            element.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
            element.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
        }
    }
}
