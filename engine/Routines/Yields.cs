namespace Bastionfray.Engine.Routines;

// What a routine can yield:
//   null                      resume next frame (after Update)
//   WaitForEndOfFrame         resume after this frame's UI events, layout and drawing
//   WaitForFixedUpdate        resume after the next physics step
//   WaitForSeconds            scaled seconds (frozen at time scale 0)
//   WaitForSecondsRealtime    real seconds (unaffected by the time scale)
//   WaitUntil / WaitWhile     a condition polled once per frame
//   CustomYield               any object that says whether to keep waiting, polled once per frame
//   IEnumerator               a nested routine, run inline until it ends
//   Routine                   another started routine, until it ends
//   Task                      until the task completes

public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A wait polled once per frame until <see cref="KeepWaiting"/> turns false.</summary>
public abstract class CustomYield
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : CustomYield
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : CustomYield
{
    public override bool KeepWaiting => condition();
}
