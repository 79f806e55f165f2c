using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// A hero's cannon rig: its side and hero index, the yaw and pitch pivots, the muzzle and the point
/// its turn camera sits on. Aiming and firing come with the shots.
/// </summary>
public sealed class CannonShooter : Behaviour
{
    public int teamIndex;
    /// <summary>The hero's index in its side's hero list.</summary>
    public int heroIndex;
    public Transform? yawPivot;
    public Transform? pitchPivot;
    public Transform? firePoint;
    public Transform? cameraPoint;
}
