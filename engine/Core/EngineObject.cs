using System.Runtime.CompilerServices;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Core;

/// <summary>
/// Base of scene objects and components. Once destroyed, an engine object compares equal to null
/// (with == and !=) everywhere, so code holding a stale reference sees it as missing.
/// Null-conditional operators (?. and ??) bypass this; use <see cref="IsAlive"/> or == null.
/// </summary>
public abstract class EngineObject
{
    internal bool m_Destroyed;

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !m_Destroyed;

    public abstract string Name { get; set; }

    /// <summary>True when <paramref name="obj"/> is a live object.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.m_Destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = a is null || a.m_Destroyed;
        bool bMissing = b is null || b.m_Destroyed;
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && m_Destroyed;

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => m_Destroyed ? $"{Name} (destroyed)" : Name;

    /// <summary>Destroys a scene object (with its children) or a component now: disable and
    /// destroy callbacks run, routines stop, and it reads as missing from then on.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!Exists(obj)) return;
        switch (obj)
        {
            case SceneObject so: so.DestroyNow(); break;
            case Transform t: Log.Error($"Cannot destroy the transform of '{t.SceneObject.Name}'; destroy its scene object instead."); break;
            case Component c: c.DestroyNow(); break;
        }
    }

    /// <summary>Destroys <paramref name="obj"/> after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (!Exists(obj)) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        (obj is Component c ? c.World : obj is SceneObject so ? so.World : World.Current).ScheduleDestroy(obj, delaySeconds);
    }
}
