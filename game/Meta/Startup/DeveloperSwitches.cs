namespace Bastionfray.Game.Meta.Startup;

/// <summary>The developer switches of one run's world (see <see cref="GameDataManager"/>); each run starts with the defaults.</summary>
internal sealed class DeveloperSwitches
{
    internal bool AlphaPreview;
    internal bool DebugHealthColors;
    internal bool ShowDamageNumbers;
    internal bool DynamicCameraFollow = true;
    internal bool FrameAfterImpact;
}
