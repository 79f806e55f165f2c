namespace Bastionfray.Backend.Core.Modules;

/// <summary>When a module stops: every live-ops module together first, then storage, then the server.</summary>
public enum NakamaModuleStage
{
    Storage = 0,
    LiveOps = 1,
}
