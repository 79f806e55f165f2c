namespace Bastionfray.Engine;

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
/// A manager with one shared <see cref="Instance"/>. Subclasses put their wake-up code in
/// <see cref="OnAwake"/>, which runs only for the copy that became the instance.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    static T? s_Instance;

    /// <summary>The live instance, or null when there is none (never made, or destroyed).</summary>
    public static T? Instance => s_Instance is not null && s_Instance.IsAlive ? s_Instance : null;

    public static bool HasInstance => Instance is not null;

    protected virtual DuplicatePolicy Duplicates => DuplicatePolicy.DestroyNewcomer;

    /// <summary>True when this copy lost to an existing instance.</summary>
    protected bool IsDuplicate { get; private set; }

    protected sealed override void Awake()
    {
        T? current = Instance;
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
        s_Instance = (T)this;
        OnAwake();
    }

    /// <summary>Wake-up of the instance.</summary>
    protected virtual void OnAwake() { }

    /// <summary>Called on a newcomer that will not become the instance, before it goes.</summary>
    protected virtual void OnDuplicate(T existing) { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }
}
