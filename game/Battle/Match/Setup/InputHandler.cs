/*
 * Turns touch 0 into down, held and up flags for the battle world, kept in two sets: the raw
 * tests, and the gated ones that wait for a pointer animation. Update and the flag getters both
 * call Evaluate, which runs the raw tests at most once per frame, so the first reader of a frame
 * fixes the raw answer for later ones. The gate advances in Update and is released by
 * TriggerInputFromAnimation. Popups block through a counter and a mark on the current touch; the
 * getters check both, and the end of the touch clears the mark.
 */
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
    [NoClone] bool _waitingForAnimation, _sawReleaseWhileWaiting, _gateDownPending, _gateUpPending, _gatePressed;
    [NoClone] bool _isDown, _isPressed, _isUp;
    [NoClone] Vector3 _inputClickDownScreenPos;
    [NoClone] bool _inputStartedOverUIElementPopup;
    [NoClone] int _uiInputBlockCountPopup;
    [NoClone] bool _currentInputSequenceConsumedByUIPopup;
    /// <summary>
    /// The finger whose position InputScreenPos prefers; if no current touch has this id, touch 0
    /// is used.
    /// </summary>
    [NoClone] public int currentInputFingerID;
    [NoClone] InputState _currentInputState = InputState.NoInput;
    [NoClone] int _evaluatedFrame = -1;
    [NoClone] bool _rawDown, _rawPressed, _rawUp, _upBlocked;

    public InputState CurrentInputState => _currentInputState;
    public Vector3 InputClickDownScreenPos => _inputClickDownScreenPos;

    protected override void OnAwake() => SceneObject.DontDestroyOnLoad();

    public bool IsUIInputBlockedPopup => _uiInputBlockCountPopup > 0 || _currentInputSequenceConsumedByUIPopup;

    public bool isDown
    {
        get
        {
            Evaluate();
            if (IsUIInputBlockedPopup) return false;
            return delayInputUntilRotate ? _isDown : _rawDown;
        }
    }

    public bool isPressed
    {
        get
        {
            Evaluate();
            if (IsUIInputBlockedPopup) return false;
            return delayInputUntilRotate ? _isPressed : _rawPressed;
        }
    }

    /// <summary>An end that belonged to a blocked touch stays unseen all frame, though it clears the marks.</summary>
    public bool isUp
    {
        get
        {
            Evaluate();
            if (_upBlocked) return false;
            return delayInputUntilRotate ? _isUp : _rawUp;
        }
    }

    /// <summary>The raw tests of touch 0, once a frame however often the flags are read.</summary>
    void Evaluate()
    {
        if (_evaluatedFrame == Time.FrameCount) return;
        _evaluatedFrame = Time.FrameCount;
        _rawDown = IsDownLogic();
        _rawPressed = IsPressedLogic();
        // Sampled before IsUpLogic clears the consumed mark. When a consumed touch ends, _rawUp
        // becomes true and the mark is gone, yet isUp answers false for that frame because
        // _upBlocked kept the earlier state.
        _upBlocked = IsUIInputBlockedPopup;
        _rawUp = IsUpLogic();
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

    /// <summary>
    /// Touch 0 is tested here directly, so the answer does not wait for Evaluate. isDown, isPressed
    /// and isUp do not read this mark; code that must ignore touches on the interface asks here as
    /// well.
    /// </summary>
    public bool InputStatedOverUI
    {
        get
        {
            if (IsUIInputBlockedPopup) return true;
            if (Touch0 is { Phase: TouchPhase.Began } t && OverUI(t)) _inputStartedOverUIElementPopup = true;
            return _inputStartedOverUIElementPopup;
        }
    }

    public void PushUIInputBlockPopup()
    {
        _uiInputBlockCountPopup++;
        _inputStartedOverUIElementPopup = true;
    }

    public void PopUIInputBlockPopup()
    {
        // Surplus pops stop at zero. If the last block goes while a finger is still down, that
        // touch is consumed, so the tap that closes a popup does not reach the world; without a
        // finger the marks are cleared at once, since no touch end would come to clear them.
        _uiInputBlockCountPopup = Math.Max(_uiInputBlockCountPopup - 1, 0);
        if (_uiInputBlockCountPopup > 0) return;
        if (Input.TouchCount > 0) ConsumeCurrentInputSequenceAsPopupUI();
        else _inputStartedOverUIElementPopup = _currentInputSequenceConsumedByUIPopup = false;
    }

    public void ConsumeCurrentInputSequenceAsPopupUI()
    {
        _currentInputSequenceConsumedByUIPopup = true;
        _inputStartedOverUIElementPopup = true;
    }

    /// <summary>A finger already held (not one that began this frame) belongs to nobody until it lifts.</summary>
    public void ConsumeHeldInputSequence()
    {
        if (Touch0 is { Phase: TouchPhase.Moved or TouchPhase.Stationary }) ConsumeCurrentInputSequenceAsPopupUI();
    }

    /// <summary>Gated mode: the pointer animation finished.</summary>
    public void TriggerInputFromAnimation()
    {
        // A call without a waiting press changes nothing. A finger lifted during the wait queues
        // down and up together, so a short tap is not lost.
        if (!delayInputUntilRotate || !_waitingForAnimation) return;
        _waitingForAnimation = false;
        _gateDownPending = true;
        if (_sawReleaseWhileWaiting) _gateUpPending = true;
        else _gatePressed = true;
        _sawReleaseWhileWaiting = false;
    }

    static Touch? Touch0 => Input.TouchCount > 0 ? Input.GetTouch(0) : null;

    static bool OverUI(Touch t) => EventSystem.Current.IsPointerOverUI(t.FingerId) || EventSystem.Current.IsPointerOverUI();

    bool IsDownLogic()
    {
        if (Touch0 is not { } t) return false;
        if (_uiInputBlockCountPopup > 0 || _currentInputSequenceConsumedByUIPopup || t.Phase == TouchPhase.Began && OverUI(t))
            _inputStartedOverUIElementPopup = true;
        if (t.Phase != TouchPhase.Began) return false;
        _inputClickDownScreenPos = InputScreenPos;
        return true;
    }

    /// <summary>
    /// False in the frame a touch begins, so raw isDown and isPressed do not overlap; in gated mode
    /// both are true in the frame a held press is let through.
    /// </summary>
    static bool IsPressedLogic() => Touch0 is { Phase: TouchPhase.Moved or TouchPhase.Stationary };

    bool IsUpLogic()
    {
        if (Touch0 is not { Phase: TouchPhase.Ended }) return false;
        _inputStartedOverUIElementPopup = false;
        _currentInputSequenceConsumedByUIPopup = false;
        return true;
    }

    protected override void Update()
    {
        // Leaving gated mode drops a half-finished press, so it cannot resurface when the mode
        // returns.
        if (delayInputUntilRotate) UpdateGate();
        else _waitingForAnimation = _sawReleaseWhileWaiting = _gateDownPending = _gateUpPending = _gatePressed = _isDown = _isPressed = _isUp = false;
        Evaluate();
        int count = Input.TouchCount;
        // Three or more fingers leave _currentInputState as it was in the frame before.
        if (count >= 3) currentInputFingerID = -1;
        else _currentInputState = count switch { 2 => InputState.TwoInputs, 1 => InputState.OneInput, _ => InputState.NoInput };
    }

    void UpdateGate()
    {
        bool began = Touch0 is { Phase: TouchPhase.Began }, ended = Touch0 is { Phase: TouchPhase.Ended };
        if (began)
        {
            _waitingForAnimation = true;
            _sawReleaseWhileWaiting = false;
        }
        else if (ended && _waitingForAnimation) _sawReleaseWhileWaiting = true;
        _isDown = _isUp = false;
        if (!_waitingForAnimation && ended && _gatePressed) _gateUpPending = true;
        // A press begun in frame 10 and let through late in frame 14 gives isDown and isPressed in
        // 15, then isUp in the frame of the lift. If the finger was already lifted in frame 12,
        // frame 15 gives isDown and isUp together and isPressed stays false.
        if (_gateDownPending)
        {
            _gateDownPending = false;
            _gatePressed = true;
            _isDown = true;
        }
        if (_gateUpPending)
        {
            _gateUpPending = false;
            _gatePressed = false;
            _isPressed = false;
            _isUp = true;
        }
        else _isPressed = _gatePressed;
    }
}
