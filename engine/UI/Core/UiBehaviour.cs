using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.UI.Core;

/// <summary>Base of the user-interface components: they live on an object with a <see cref="RectTransform"/>
/// (added on first use) and hear when its size changes.</summary>
public abstract class UiBehaviour : Behaviour
{
    [NoClone] RectTransform? m_Rect;

    public RectTransform RectTransform
    {
        get
        {
            if (m_Rect is null || !m_Rect.IsAlive) m_Rect = RectTransform.Of(SceneObject);
            return m_Rect;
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
