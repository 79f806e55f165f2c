using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Tutorial;

namespace Bastionfray.Game.Screens.Tutorial;

/// <summary>
/// One scripted tutorial: numbered steps run one after the other as waiting routines. A step waits while
/// it is the next one (<c>stepId == currentStep + 1</c>), so a resume at a later entry step passes the
/// finished ones. Stopping the routines runs their clean-up, which gives back the input, the hand, the
/// highlight, the listeners and the turn clock.
/// </summary>
public class TutorialSequence : Behaviour
{
    [Needs] readonly ServiceRef<TutorialManager> _tutorialManager = default;
    [Needs] readonly ServiceRef<ITutorialScreens> _tutorialScreens = default;

    /// <summary>The turn clock while a step waits for the player.</summary>
    public const float TutorialTurnSeconds = 999f;

    public int TutorialID;

    /// <summary>The last completed step; 0 when none is.</summary>
    protected int currentStep;
    [NoClone] Routine? _sequence;
    [Needs] readonly ServiceRef<TurnManager> _turns = default;
    bool _holdsTurnClock;

    public int CurrentStep => currentStep;

    public bool IsRunning => _sequence is { IsDone: false };

    /// <summary>A step set the long tutorial turn clock and has not given it back.</summary>
    public bool HoldsTurnClock => _holdsTurnClock;

    protected ITutorialScreens? Screens => _tutorialScreens.Value;

    protected TutorialManager? Manager => _tutorialManager.Value;

    protected TurnManager? Turns => _turns.Value;

    /// <summary>The entry step a start-up resume takes for the step the save kept.</summary>
    public virtual int ResumeEntry(int savedStep) => savedStep;

    public virtual void StartTutorialSequence(int entryPointID)
    {
        StopAllRoutines();
        currentStep = entryPointID;
        _sequence = StartRoutine(tutorialSequence());
    }

    protected virtual IEnumerator tutorialSequence()
    {
        Screens?.SetLockState(-2);
        yield return null;
    }

    protected virtual void completeStep(int step) => currentStep = step;

    public virtual void StopTutorial()
    {
        StopAllRoutines();
        _sequence = null;
        ReleaseTurnClock();
        if (Manager is { } manager) manager.BlockPlayerShootInput = false;
    }

    protected void SetTurnDuration(float seconds)
    {
        _holdsTurnClock = seconds > TurnManager.DefaultTurnSeconds;
        if (Turns is { } turns) turns.turnDurationSeconds = seconds;
    }

    /// <summary>Back to the normal clock, when a step holds the long one.</summary>
    protected void ReleaseTurnClock()
    {
        if (_holdsTurnClock) SetTurnDuration(TurnManager.DefaultTurnSeconds);
    }

    protected bool WaitsFor(int stepId) => stepId == currentStep + 1;

    /// <summary>Logs the step's start; false (with the skip logged) when it is done already.</summary>
    protected bool BeginStep(int stepId)
    {
        Log.Info($"start step {stepId} ");
        if (currentStep < stepId) return true;
        Log.Info($"Step {stepId} skip");
        return false;
    }

    /// <summary>Waits a frame at a time while the step is the next one; <paramref name="done"/>, when
    /// given, completes it the first frame it holds.</summary>
    protected IEnumerator WaitForStep(int stepId, Func<bool>? done = null)
    {
        while (WaitsFor(stepId))
        {
            if (done?.Invoke() == true)
            {
                completeStep(stepId);
                break;
            }
            yield return null;
        }
    }

    /// <summary>A step that waits for one game event; the listener lives only while the step waits.</summary>
    protected IEnumerator WaitForEvent(int stepId, EventName eventName)
    {
        void Complete() => completeStep(stepId);
        OWKEventManager.StartListening(eventName, Complete);
        try
        {
            yield return WaitForStep(stepId);
        }
        finally
        {
            OWKEventManager.StopListening(eventName, Complete);
        }
    }

    /// <summary>The same for an event with an id; <paramref name="accept"/> picks the ids that count.</summary>
    protected IEnumerator WaitForIdEvent(int stepId, EventName eventName, Func<int, bool>? accept = null)
    {
        void Complete(int id)
        {
            if (accept?.Invoke(id) != false) completeStep(stepId);
        }
        OWKEventManager.StartIDListening(eventName, Complete);
        try
        {
            yield return WaitForStep(stepId);
        }
        finally
        {
            OWKEventManager.StopIDListening(eventName, Complete);
        }
    }

    /// <summary>Gives the input back and takes the hand and the highlight away.</summary>
    protected void ClearHints()
    {
        Screens?.SetLockState(-1);
        Screens?.DestroyUIArrowHint();
        Screens?.RemoveTutorialHighlight();
    }

    [NoClone] RectTransform? _dragAnchor;

    /// <summary>Once the player aims, the hand swipes over the lower middle of the screen, where a drag turns the cannon.</summary>
    protected IEnumerator ShowDragHand()
    {
        while (Turns?.IsLocalHumanTurn() != true) yield return null;
        // Over the castle, where the finger hangs clear of the aiming hint's line below it.
        if (Screens?.CreateAnchorOnPanel(new Vector2(0.5f, 0.42f)) is not { } anchor) yield break;
        _dragAnchor = anchor;
        Screens?.PlaceUIArrowHint(anchor, HandPosition.DoRotateHint, 0f);
    }

    protected void RemoveDragHand()
    {
        Screens?.DestroyUIArrowHint();
        if (_dragAnchor is { IsAlive: true } anchor) Destroy(anchor.SceneObject);
        _dragAnchor = null;
    }

    protected void FinishSequence()
    {
        ReleaseTurnClock();
        if (Manager is { } manager) manager.FinishTutorial(this);
    }
}
