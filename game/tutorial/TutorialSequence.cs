using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>One scripted tutorial of the scene: its id, whether it runs, and the step it is at.</summary>
public class TutorialSequence : Behaviour
{
    public int TutorialID;

    public bool IsRunning { get; private set; }

    /// <summary>The current step; -1 while not running.</summary>
    public int CurrentStep { get; protected set; } = -1;

    public virtual void StartTutorialSequence(int step)
    {
        IsRunning = true;
        CurrentStep = step;
    }

    public virtual void StopTutorial()
    {
        IsRunning = false;
        CurrentStep = -1;
    }
}
