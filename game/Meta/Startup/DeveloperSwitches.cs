namespace Bastionfray.Game.Meta.Startup;

/// <summary>The developer switches of one run's world; each run starts with the defaults. The game registers them at start-up.</summary>
public sealed class DeveloperSwitches
{
    /// <summary>The values a world without switches reads.</summary>
    public static readonly DeveloperSwitches Defaults = new();

    public bool AlphaPreview { get; set; }
    public bool DebugHealthColors { get; set; }
    public bool ShowDamageNumbers { get; set; }
    public bool DynamicCameraFollow { get; set; } = true;
    public bool FrameAfterImpact { get; set; }
}
