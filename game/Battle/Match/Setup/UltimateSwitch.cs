namespace Bastionfray.Game.Battle.Match.Setup;

/// <summary>Whether ultimates are in play in a world. A world without one has them off; nothing in the
/// game registers one, a scene or a test that wants them registers one that is on.</summary>
public sealed class UltimateSwitch
{
    public bool On;
}
