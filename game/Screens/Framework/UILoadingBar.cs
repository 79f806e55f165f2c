using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>
/// A progress bar that glides towards its target at a set speed each frame. Shared by the filled
/// image bar and the slider bar; each shows the value its own way.
/// </summary>
public abstract class LoadingBarBase : Behaviour
{
    protected bool m_instantLoading;
    public float currentTargetFill;
    protected float m_currentFill;
    public float fillSpeed = 0.9f;
    public float fillSpeedSlow = 0.3f;
    protected bool m_slowSpeedType;

    public float ShownValue => m_currentFill;

    public void SetBarValue(float value)
    {
        if (m_instantLoading)
        {
            if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
            return;
        }
        if (value != 0f)
        {
            if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
            currentTargetFill = value;
            return;
        }
        currentTargetFill = 0f;
        m_currentFill = 0f;
        m_slowSpeedType = false;
        Show(0f);
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    public void SetSpeedType(bool state) => m_slowSpeedType = state;

    public void SetInstant(bool instant) => m_instantLoading = instant;

    protected override void Update()
    {
        float speed = m_slowSpeedType ? fillSpeedSlow : fillSpeed;
        m_currentFill = Mathx.MoveTowards(m_currentFill, currentTargetFill, speed * Time.UnscaledDeltaTime);
        Show(m_currentFill);
    }

    protected abstract void Show(float value);
}

/// <summary>The bar as a filled image.</summary>
public sealed class UILoadingBar : LoadingBarBase
{
    public UiImage? FillImage;

    protected override void Show(float value)
    {
        if (FillImage is not null) FillImage.FillAmount = value;
    }
}
