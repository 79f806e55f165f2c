using System.Numerics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.HeroShots.Cultist;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>What the cannon hands an alternate aim session.</summary>
public struct AlternateAimContext
{
    public Sprite? crosshairPrefab;
    public int targetMask;
    public bool fireOnRelease;
    public Action<Vector3>? onConfirmed;
    public Action? onCanceled;
}

/// <summary>An aim that takes the player's touch instead of the barrel drag, until it confirms a point
/// or is canceled. It calls exactly one of the context's callbacks once, after clearing its own state.</summary>
public interface IAlternateAimSession
{
    bool IsActive { get; }
    Vector3 TargetPoint { get; }
    /// <summary>Every frame of the touch; <paramref name="canceled"/> only on the release over the cancel button.</summary>
    void HandleInput(Vector2 screenPosition, bool isPressed, bool isReleased, bool canceled);
    void CancelAim();
}

/// <summary>A session that fires the shot itself once confirmed; the cannon then neither turns nor fires.</summary>
public interface IAlternateAimFireSession
{
    bool TryFire();
}

/// <summary>Names the alternate aim a shot (or a cannon rig) is aimed with.</summary>
public abstract class AimSelectionProvider
{
    public virtual bool KeepCrosshairVisible => false;
    /// <summary>While the session runs the first-person view neither sways nor zooms.</summary>
    public virtual bool KeepFirstPersonViewStatic => false;

    public abstract IAlternateAimSession? BeginAim(CannonShooter? shooter, AlternateAimContext context);
}

/// <summary>Aims from above: the overhead view of the castle opposite the shooter.</summary>
public sealed class TopDownAimSelectionProvider : AimSelectionProvider
{
    public const string MissingControllerError = ": Target castle has no TopDownAimController assigned.";

    public override IAlternateAimSession? BeginAim(CannonShooter? shooter, AlternateAimContext context)
    {
        if (shooter is null) return null;
        if (TopDownAimController.FindForOpponent(shooter.Castles, shooter.teamIndex) is not { } controller)
        {
            Log.Error(shooter.SceneObject.Name + MissingControllerError);
            return null;
        }
        return controller.BeginAim(context) ? controller : null;
    }
}

/// <summary>The cultist's runes: the controller on the cultist's rig runs the session.</summary>
public sealed class CultistRuneAimSelectionProvider : AimSelectionProvider
{
    public override bool KeepFirstPersonViewStatic => true;

    public override IAlternateAimSession? BeginAim(CannonShooter? shooter, AlternateAimContext context)
    {
        if (shooter is null) return null;
        CultistRuneAimController? controller = shooter.GetComponentInChildren<CultistRuneAimController>();
        if (controller is not null && controller.BeginAim(shooter, context)) return controller;
        Log.Error(shooter.SceneObject.Name + ": cultist rune aiming needs a configured CultistRuneAimController and tentacle template.");
        return null;
    }
}
