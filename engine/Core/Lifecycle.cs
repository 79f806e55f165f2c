/*
 * Turns activity changes of scene objects into behaviour callbacks. SetHierarchyActive settles the
 * flags of a whole subtree first and runs the callbacks afterwards, so a callback already sees the
 * final state around it. A behaviour goes through ActivateBehaviour, EnableBehaviour and a queued
 * RunStart before it joins the world's callback lists, and DisableBehaviour takes it out again.
 * Callbacks may disable or destroy what is being processed, so flags are set before a call and
 * read again after it.
 */
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Core;

/// <summary>The activation, enabling and destruction rules of scene objects and behaviours.</summary>
internal static class Lifecycle
{
    public static void SetHierarchyActive(SceneObject so, bool active)
    {
        if (active)
        {
            var activated = new List<SceneObject>();
            MarkActive(so, activated);
            foreach (SceneObject o in activated) RunActivation(o);
        }
        else
        {
            var deactivated = new List<SceneObject>();
            MarkInactive(so, deactivated);
            foreach (SceneObject o in deactivated) RunDeactivation(o);
        }
    }

    static void MarkActive(SceneObject so, List<SceneObject> activated)
    {
        // An object switched off by itself ends the walk, so its subtree stays inactive when the
        // parents come on.
        if (so.m_Destroyed || !so.ActiveSelf || so.ActiveInHierarchy) return;
        so.SetActiveInHierarchyFlag(true);
        activated.Add(so);
        foreach (Transform child in so.Transform.m_Children) MarkActive(child.SceneObject, activated);
    }

    static void MarkInactive(SceneObject so, List<SceneObject> deactivated)
    {
        if (!so.ActiveInHierarchy) return;
        so.SetActiveInHierarchyFlag(false);
        deactivated.Add(so);
        foreach (Transform child in so.Transform.m_Children) MarkInactive(child.SceneObject, deactivated);
    }

    static void RunActivation(SceneObject so)
    {
        // Loops over a copy because a callback may add or remove components; one added meanwhile
        // is activated by its own attach.
        foreach (Component c in so.m_Components.ToArray())
        {
            if (!so.ActiveInHierarchy) return;   // a callback deactivated it again
            if (c is Behaviour b && !b.m_Destroyed) ActivateBehaviour(b);
        }
    }

    static void RunDeactivation(SceneObject so)
    {
        foreach (Component c in so.m_Components.ToArray())
            if (c is Behaviour b) DisableBehaviour(b);
        so.World.NotifyDeactivated(so);
    }

    /// <summary>Awake (first time) and OnEnable (if enabled) for a behaviour on an active object.</summary>
    public static void ActivateBehaviour(Behaviour b)
    {
        if (!b.m_Awoken)
        {
            // Set before the call, so an Awake that throws or leads back here is not run twice.
            b.m_Awoken = true;
            Call(b, "Awake", static x =>
            {
                // A missing required service throws here, which skips RunAwake; Call logs the
                // exception.
                Needs.Resolve(x);
                x.RunAwake();
            });
        }
        if (b.Enabled && !b.m_Destroyed && b.SceneObject.ActiveInHierarchy) EnableBehaviour(b);
    }

    public static void EnableBehaviour(Behaviour b)
    {
        if (b.m_IsEnabledActive || b.m_Destroyed) return;
        b.m_IsEnabledActive = true;
        World world = b.World;
        if (b.m_Traits.HasAppCallbacks) world.AppListeners.Add(b);
        Call(b, "OnEnable", static x => x.RunOnEnable());
        // OnEnable may have disabled the behaviour again; going on would queue or list one that is
        // off.
        if (!b.m_IsEnabledActive) return;
        if (!b.m_Started) world.QueueStart(b);
        else world.AddToCallbackLists(b);
    }

    public static void DisableBehaviour(Behaviour b)
    {
        if (!b.m_IsEnabledActive) return;
        b.m_IsEnabledActive = false;
        World world = b.World;
        world.RemoveFromCallbackLists(b);
        world.AppListeners.Remove(b);
        Call(b, "OnDisable", static x => x.RunOnDisable());
        b.StopAllRoutines();
    }

    public static void RunStart(Behaviour b)
    {
        b.m_StartPending = false;
        // A behaviour disabled while it waited keeps m_Started false, so its next enabling queues
        // it again.
        if (b.m_Started || b.m_Destroyed || !b.m_IsEnabledActive) return;
        b.m_Started = true;
        Call(b, "Start", static x => x.RunStart());
        if (b.m_IsEnabledActive && !b.m_Destroyed) b.World.AddToCallbackLists(b);
    }

    public static void DestroyBehaviour(Behaviour b)
    {
        DisableBehaviour(b);
        // DisableBehaviour returns early for a behaviour that was not enabled, so its routines are
        // stopped here too.
        b.StopAllRoutines();
        b.CancelInvoke();
        if (b.m_Awoken) Call(b, "OnDestroy", static x => x.RunOnDestroy());
    }

    public static void DestroyObject(SceneObject so)
    {
        if (so.m_Destroyed) return;
        foreach (Transform child in so.Transform.Children) DestroyObject(child.SceneObject);
        // Read before the flag is cleared, since NotifyDeactivated below is meant for objects that
        // were active until now.
        bool wasActive = so.ActiveInHierarchy;
        so.SetActiveInHierarchyFlag(false);
        foreach (Component c in so.m_Components.ToArray())
            if (c is Behaviour b && !b.m_Destroyed) b.OnDestroying();
        if (wasActive) so.World.NotifyDeactivated(so);
        Transform? parent = so.Transform.Parent;
        parent?.m_Children.Remove(so.Transform);
        so.Scene.RemoveRoot(so);
        // Comes last, so m_Destroyed is still false while children and behaviours are torn down.
        so.FinishDestroy();
    }

    /// <summary>Runs one callback, logging (not propagating) what it throws.</summary>
    public static void Call(Behaviour b, string callback, Action<Behaviour> action)
    {
        try { action(b); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{callback} on '{b.Name}'"); }
    }
}
