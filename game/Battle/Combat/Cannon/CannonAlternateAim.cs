/*
 * Runs an aim session for shots that are not aimed by dragging the barrel. Begin gets the session
 * from the cannon's current provider and gives it two callbacks, and HandleInput passes it the
 * finger until it confirms or cancels. The confirm and cancel paths clear _session before they
 * call back into the cannon, so the cannon already sees the aim as inactive.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Combat;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>The cannon's alternate aim session: begun from the shot's (or the rig's) aim provider, fed the
/// finger while it runs, and ended by a confirmed point or a cancel.</summary>
internal sealed class CannonAlternateAim(CannonShooter owner, ServiceRef<IShotHud> hud)
{
    IAlternateAimSession? _session;

    public bool IsActive => _session is { IsActive: true };

    public void HandleInput(InputHandler input)
    {
        if (_session is not { IsActive: true } session) return;
        // The HUD is asked only on the release; with no HUD a release is not a cancel.
        bool canceled = input.isUp && (hud.Value?.CheckCanceled() ?? false);
        Vector3 position = input.InputScreenPos;
        session.HandleInput(new Vector2(position.X, position.Y), input.isPressed, input.isUp, canceled);
    }

    public void Begin()
    {
        if (IsActive) return;
        if (owner.CurrentAimSelectionProvider is not { } provider)
        {
            owner.FinishAlternateAimCanceled();
            return;
        }
        var context = new AlternateAimContext
        {
            crosshairPrefab = owner.GetSelectedCrossHairPrefab(),
            targetMask = owner.trajectoryHitMask,
            fireOnRelease = owner.fireOnRelease,
            onConfirmed = HandleConfirmed,
            onCanceled = HandleCanceled,
        };
        IAlternateAimSession? session = provider.BeginAim(owner, context);
        // A missing or already ended session counts as a cancel, which undoes the holding state
        // set on the press.
        if (session is not { IsActive: true })
        {
            _session = null;
            owner.FinishAlternateAimCanceled();
            return;
        }
        _session = session;
        owner.SetCrossHairVisible(provider.KeepCrosshairVisible);
        owner.SetAimLineEnabled(false);
        owner.HideTrajectoryImpactPreview();
    }

    public void Cancel()
    {
        if (_session is not { } session) return;
        _session = null;
        // An active session reports back through onCanceled; an inactive one is finished here
        // directly.
        if (session.IsActive) session.CancelAim();
        else owner.FinishAlternateAimCanceled();
    }

    void HandleCanceled()
    {
        _session = null;
        owner.FinishAlternateAimCanceled();
    }

    void HandleConfirmed(Vector3 point)
    {
        // Kept in a local because its type still decides below who fires.
        IAlternateAimSession? session = _session;
        _session = null;
        owner.FinishAlternateAimInteraction();
        if (session is IAlternateAimFireSession fires)
        {
            // The session fires for itself, so the cannon's aiming view returns only when it
            // refuses.
            if (!fires.TryFire()) owner.FinishAlternateAimCanceled();
            return;
        }
        owner.FireAtConfirmedAlternateAimPoint(point);
    }
}
