namespace Bastionfray.Engine.Physics;

/// <summary>
/// Collision callbacks for components on a collider's object or on its body's object. They run
/// after the physics step that found the contact, never inside it; a callback may destroy objects
/// or change bodies freely. Implement only the methods you need.
/// </summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>Trigger callbacks, delivered like <see cref="ICollisionListener"/>; <c>other</c> is the collider on the far side.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>Told once, after the step, when a joint on the component's object breaks; the joint is destroyed right after.</summary>
public interface IJointBreakListener
{
    void OnJointBreak(float breakForce);
}
