using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Combat;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>The cannon's alternate aim session: begun from the shot's (or the rig's) aim provider, fed the
/// finger while it runs, and ended by a confirmed point or a cancel.</summary>
internal sealed class CannonAlternateAim(CannonShooter owner, ServiceRef<IShotHud> hud)
{
    IAlternateAimSession? m_Session;

    public bool IsActive => m_Session is { IsActive: true };

    public void HandleInput(InputHandler input)
    {
        if (m_Session is not { IsActive: true } session) return;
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
        if (session is not { IsActive: true })
        {
            m_Session = null;
            owner.FinishAlternateAimCanceled();
            return;
        }
        m_Session = session;
        owner.SetCrossHairVisible(provider.KeepCrosshairVisible);
        owner.SetAimLineEnabled(false);
        owner.HideTrajectoryImpactPreview();
    }

    public void Cancel()
    {
        if (m_Session is not { } session) return;
        m_Session = null;
        if (session.IsActive) session.CancelAim();
        else owner.FinishAlternateAimCanceled();
    }

    void HandleCanceled()
    {
        m_Session = null;
        owner.FinishAlternateAimCanceled();
    }

    void HandleConfirmed(Vector3 point)
    {
        IAlternateAimSession? session = m_Session;
        m_Session = null;
        owner.FinishAlternateAimInteraction();
        if (session is IAlternateAimFireSession fires)
        {
            if (!fires.TryFire()) owner.FinishAlternateAimCanceled();
            return;
        }
        owner.FireAtConfirmedAlternateAimPoint(point);
    }
}
