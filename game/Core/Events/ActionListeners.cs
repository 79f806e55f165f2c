using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Core.Events;

/// <summary>Raising a plain multicast delegate so that one throwing listener cannot keep the others from running.</summary>
public static class ActionListeners
{
    /// <summary>Calls every listener in order; a listener that throws is logged under <paramref name="context"/> and the next one runs.</summary>
    public static void InvokeEach(Action? listeners, string? context = null)
    {
        if (listeners is null) return;
        foreach (Action listener in listeners.GetInvocationList().Cast<Action>())
        {
            try { listener(); }
            catch (Exception e) { Log.Exception(e, context); }
        }
    }
}
