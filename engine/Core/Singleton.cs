namespace Bastionfray.Engine.Core;

/// <summary>What a manager does when a second copy of it wakes up.</summary>
public enum DuplicatePolicy
{
    /// <summary>The newcomer destroys its own scene object.</summary>
    DestroyNewcomer,
    /// <summary>The newcomer only destroys itself (the component), leaving its object.</summary>
    DestroyNewcomerComponent,
    /// <summary>The newcomer disables itself.</summary>
    DisableNewcomer,
    /// <summary>The newcomer replaces the current instance.</summary>
    NewcomerTakesOver,
}

/// <summary>
/// A manager with one shared <see cref="Instance"/> per world, kept in the world's services.
/// Subclasses put their wake-up code in <see cref="OnAwake"/>, which runs only for the copy that
/// became the instance.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    /// <summary>The live instance in the world running on this thread, or null when there is none (never made, or destroyed).</summary>
    public static T? Instance => World.Current.Services.Get<T>();

    public static bool HasInstance => Instance is not null;

    protected virtual DuplicatePolicy Duplicates => DuplicatePolicy.DestroyNewcomer;

    /// <summary>True when this copy lost to an existing instance.</summary>
    protected bool IsDuplicate { get; private set; }

    protected sealed override void Awake()
    {
        T? current = World.Services.Get<T>();
        if (current is not null && !ReferenceEquals(current, this))
        {
            DuplicatePolicy policy = Duplicates;
            if (policy != DuplicatePolicy.NewcomerTakesOver)
            {
                IsDuplicate = true;
                OnDuplicate(current);
                switch (policy)
                {
                    case DuplicatePolicy.DestroyNewcomer: Destroy(SceneObject); break;
                    case DuplicatePolicy.DestroyNewcomerComponent: Destroy(this); break;
                    case DuplicatePolicy.DisableNewcomer: Enabled = false; break;
                }
                return;
            }
        }
        World.Services.Set((T)this);
        OnAwake();
    }

    /// <summary>Wake-up of the instance.</summary>
    protected virtual void OnAwake() { }

    /// <summary>Called on a newcomer that will not become the instance, before it goes.</summary>
    protected virtual void OnDuplicate(T existing) { }

    protected override void OnDestroy()
    {
        World.Services.Remove((T)this);
    }
}
