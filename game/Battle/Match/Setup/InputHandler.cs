using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Game.Core.Ports.Screens;

namespace Bastionfray.Game.Battle.Match.Setup;

/// <summary>How many fingers touch the screen this frame.</summary>
public enum InputState
{
    OneInput = 0,
    TwoInputs = 1,
    NoInput = 2,
}

/// <summary>
/// The world's view of the first finger: began, held and ended this frame, and where. Touches that
/// begin over the interface, and every touch while a popup blocks the world, stay away from the
/// world until the finger lifts. In gated mode a press is held back until a pointer animation says
/// it is done.
/// </summary>
[ExecutionOrder(-50)]
public sealed class InputHandler : Singleton<InputHandler>, IPopupInputBlock
{
    public bool delayInputUntilRotate;
    [NoClone] bool m_waitingForAnimation, m_sawReleaseWhileWaiting, m_gateDownPending, m_gateUpPending, m_gatePressed;
    [NoClone] bool m_isDown, m_isPressed, m_isUp;
    [NoClone] Vector3 m_inputClickDownScreenPos;
    [NoClone] bool m_InputStartedOverUIElementPopup;
    [NoClone] int m_uiInputBlockCountPopup;
    [NoClone] bool m_currentInputSequenceConsumedByUIPopup;
    [NoClone] public int currentInputFingerID;
    [NoClone] InputState m_currentInputState = InputState.NoInput;
    [NoClone] int m_evaluatedFrame = -1;
    [NoClone] bool m_rawDown, m_rawPressed, m_rawUp, m_upBlocked;

    public InputState CurrentInputState => m_currentInputState;
    public Vector3 InputClickDownScreenPos => m_inputClickDownScreenPos;

    protected override void OnAwake() => SceneObject.DontDestroyOnLoad();

    public bool IsUIInputBlockedPopup => m_uiInputBlockCountPopup > 0 || m_currentInputSequenceConsumedByUIPopup;

    public bool isDown
    {
        get
        {
            Evaluate();
            if (IsUIInputBlockedPopup) return false;
            return delayInputUntilRotate ? m_isDown : m_rawDown;
        }
    }

    public bool isPressed
    {
        get
        {
            Evaluate();
            if (IsUIInputBlockedPopup) return false;
            return delayInputUntilRotate ? m_isPressed : m_rawPressed;
        }
    }

    /// <summary>An end that belonged to a blocked touch stays unseen all frame, though it clears the marks.</summary>
    public bool isUp
    {
        get
        {
            Evaluate();
            if (m_upBlocked) return false;
            return delayInputUntilRotate ? m_isUp : m_rawUp;
        }
    }

    /// <summary>The raw tests of touch 0, once a frame however often the flags are read.</summary>
    void Evaluate()
    {
        if (m_evaluatedFrame == Time.FrameCount) return;
        m_evaluatedFrame = Time.FrameCount;
        m_rawDown = IsDownLogic();
        m_rawPressed = IsPressedLogic();
        m_upBlocked = IsUIInputBlockedPopup;
        m_rawUp = IsUpLogic();
    }

    public Vector3 InputScreenPos
    {
        get
        {
            if (Input.TouchCount == 0) return Vector3.Zero;
            foreach (Touch t in Input.Touches)
                if (t.FingerId == currentInputFingerID) return new Vector3(t.Position, 0f);
            return new Vector3(Input.GetTouch(0).Position, 0f);
        }
    }

    public bool InputStatedOverUI
    {
        get
        {
            if (IsUIInputBlockedPopup) return true;
            if (Touch0 is { Phase: TouchPhase.Began } t && OverUI(t)) m_InputStartedOverUIElementPopup = true;
            return m_InputStartedOverUIElementPopup;
        }
    }

    public void PushUIInputBlockPopup()
    {
        m_uiInputBlockCountPopup++;
        m_InputStartedOverUIElementPopup = true;
    }

    public void PopUIInputBlockPopup()
    {
        m_uiInputBlockCountPopup = Math.Max(m_uiInputBlockCountPopup - 1, 0);
        if (m_uiInputBlockCountPopup > 0) return;
        if (Input.TouchCount > 0) ConsumeCurrentInputSequenceAsPopupUI();
        else m_InputStartedOverUIElementPopup = m_currentInputSequenceConsumedByUIPopup = false;
    }

    public void ConsumeCurrentInputSequenceAsPopupUI()
    {
        m_currentInputSequenceConsumedByUIPopup = true;
        m_InputStartedOverUIElementPopup = true;
    }

    /// <summary>A finger already held (not one that began this frame) belongs to nobody until it lifts.</summary>
    public void ConsumeHeldInputSequence()
    {
        if (Touch0 is { Phase: TouchPhase.Moved or TouchPhase.Stationary }) ConsumeCurrentInputSequenceAsPopupUI();
    }

    /// <summary>Gated mode: the pointer animation finished.</summary>
    public void TriggerInputFromAnimation()
    {
        if (!delayInputUntilRotate || !m_waitingForAnimation) return;
        m_waitingForAnimation = false;
        m_gateDownPending = true;
        if (m_sawReleaseWhileWaiting) m_gateUpPending = true;
        else m_gatePressed = true;
        m_sawReleaseWhileWaiting = false;
    }

    static Touch? Touch0 => Input.TouchCount > 0 ? Input.GetTouch(0) : null;

    static bool OverUI(Touch t) => EventSystem.Current.IsPointerOverUI(t.FingerId) || EventSystem.Current.IsPointerOverUI();

    bool IsDownLogic()
    {
        if (Touch0 is not { } t) return false;
        if (m_uiInputBlockCountPopup > 0 || m_currentInputSequenceConsumedByUIPopup || t.Phase == TouchPhase.Began && OverUI(t))
            m_InputStartedOverUIElementPopup = true;
        if (t.Phase != TouchPhase.Began) return false;
        m_inputClickDownScreenPos = InputScreenPos;
        return true;
    }

    static bool IsPressedLogic() => Touch0 is { Phase: TouchPhase.Moved or TouchPhase.Stationary };

    bool IsUpLogic()
    {
        if (Touch0 is not { Phase: TouchPhase.Ended }) return false;
        m_InputStartedOverUIElementPopup = false;
        m_currentInputSequenceConsumedByUIPopup = false;
        return true;
    }

    protected override void Update()
    {
        if (delayInputUntilRotate) UpdateGate();
        else m_waitingForAnimation = m_sawReleaseWhileWaiting = m_gateDownPending = m_gateUpPending = m_gatePressed = m_isDown = m_isPressed = m_isUp = false;
        Evaluate();
        int count = Input.TouchCount;
        if (count >= 3) currentInputFingerID = -1;
        else m_currentInputState = count switch { 2 => InputState.TwoInputs, 1 => InputState.OneInput, _ => InputState.NoInput };
    }

    void UpdateGate()
    {
        bool began = Touch0 is { Phase: TouchPhase.Began }, ended = Touch0 is { Phase: TouchPhase.Ended };
        if (began)
        {
            m_waitingForAnimation = true;
            m_sawReleaseWhileWaiting = false;
        }
        else if (ended && m_waitingForAnimation) m_sawReleaseWhileWaiting = true;
        m_isDown = m_isUp = false;
        if (!m_waitingForAnimation && ended && m_gatePressed) m_gateUpPending = true;
        if (m_gateDownPending)
        {
            m_gateDownPending = false;
            m_gatePressed = true;
            m_isDown = true;
        }
        if (m_gateUpPending)
        {
            m_gateUpPending = false;
            m_gatePressed = false;
            m_isPressed = false;
            m_isUp = true;
        }
        else m_isPressed = m_gatePressed;
    }
}
