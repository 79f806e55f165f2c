namespace Bastionfray.Engine.Physics;

/// <summary>A limb joint of a character: a ball socket with twist and swing limits that breaks
/// above its break force or torque (see <see cref="SwingTwistJoint"/>).</summary>
public sealed class CharacterJoint : SwingTwistJoint;
