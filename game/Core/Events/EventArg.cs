using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Core.Events;

/// <summary>One argument of a generic event. Passed by reference: listeners share the raiser's objects.</summary>
public class EventArg
{
    public int ID;
    public float valueFloat;
    /// <summary>The text of the event (a message, an ad placement name).</summary>
    public string valueString = "";
    public int valueInt;
    public BigInteger valueBig;
    public bool valueBool;
    public SceneObject? valueSceneObject;
}
