namespace Bastionfray.Backend.Core.Registry;

public enum ServiceLifeCycle
{
    /// <summary>One instance, kept.</summary>
    Singleton = 0,

    /// <summary>A new instance on every Get.</summary>
    Transient = 1,
}
