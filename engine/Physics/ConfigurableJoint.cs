namespace Bastionfray.Engine.Physics;

/// <summary>A ragdoll joint for parts held by their anchor with limited angles (see <see cref="SwingTwistJoint"/>).</summary>
public sealed class ConfigurableJoint : SwingTwistJoint;
