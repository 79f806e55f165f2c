using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.UI.Core;

/// <summary>Base of the user-interface components: they live on an object with a <see cref="RectTransform"/>
/// (added on first use) and hear when its size changes.</summary>
public abstract class UiBehaviour : Behaviour
{
    [NoClone] RectTransform? _rect;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || !_rect.IsAlive) _rect = RectTransform.Of(SceneObject);
            return _rect;
        }
    }

    /// <summary>Called while active and enabled when this object's rectangle changed size or pivot.</summary>
    protected virtual void OnRectSizeChanged() { }

    internal void RunRectSizeChanged()
    {
        try { OnRectSizeChanged(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnRectSizeChanged on '{Name}'"); }
    }
}
