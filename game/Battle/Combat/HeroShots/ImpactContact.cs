using System.Numerics;
using Bastionfray.Engine.Physics;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>Where a physics collision touched: its first contact, or the given fallback when it reports none.</summary>
static class ImpactContact
{
    public static (Vector3 Point, Vector3 Normal) Of(Collision collision, Vector3 fallbackPoint, Vector3 fallbackNormal)
    {
        if (collision.ContactCount == 0) return (fallbackPoint, fallbackNormal);
        ContactPoint contact = collision.GetContact(0);
        return (contact.Point, contact.Normal);
    }
}
