/*
 * Switches a living hero between its turn pose and its idle pose. SetHeroToTurn shows and places
 * the cannon rig, hides the character, and turns off debris and other objects in the way, noting
 * each in a list. SetHeroToIdle reverses the pose and switches the noted objects back on. The two
 * calls belong together, as the lists are the only record of what was hidden.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Setup;

namespace Bastionfray.Game.Battle.Combat.Units;

// The turn pose (the cannon rig out, the character, its collider and what stands in front hidden)
// and the idle pose.
public sealed partial class HeroContainer
{
    /// <summary>
    /// Reused by each query to avoid allocating; at most 64 colliders are handled per call.
    /// </summary>
    [NoClone] readonly Collider[] _debrisHits = new Collider[64];

    public void SetHeroToTurn()
    {
        if (!m_isAlive) return;
        cannonRig?.SetActive(true);
        CastleSpawnManager? spawner = _spawner;
        // The rig is placed before the mode adjusts it, and both come before the debris search,
        // which measures from the rig's final pose.
        if (cannonRig is not null && spawner is not null)
            cannonRig.Transform.Position = spawner.GetHeroShootPos(m_teamIndex, slotPosition, layer);
        if (_modeManager.Value is { } mode)
        {
            if (mode.useAimPositionCentering) mode.MoveCannonRigTowardCastleMiddle(this);
            if (mode.useAimViewCentering) mode.AimCannonRigAtEnemyCastleMiddle(this);
        }
        cannonCharacter?.SetActive(false);
        colliderObj?.SetActive(false);
        spawner?.SetPlayerCastleActiv(this, m_teamIndex);
        isOnTurn = true;
        HideDebrisInFront();
        HideTurnOccluders(spawner);
        spawner?.GetCastleContainerObject(m_teamIndex)?.SetCastleHidden(true);
        spawner?.GetCastleContainerObject(1 - m_teamIndex)?.SetCastleHidden(false);
    }

    void HideDebrisInFront()
    {
        if (cannonRig is null) return;
        Transform rig = cannonRig.Transform;
        // Raising the centre by half the box height puts the box on the rig's level instead of
        // half below it: a height of 4 lifts it by 2.
        Vector3 centre = rig.Position + rig.Forward * forwardOffset + Vector3.UnitY * (boxSize.Y * 0.5f);
        // The query expects half extents, hence the halved size.
        int n = Physics.OverlapBoxNonAlloc(centre, boxSize * 0.5f, _debrisHits, rig.Rotation, _debrisLayerMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            SceneObject hit = _debrisHits[i].SceneObject;
            // Objects that were already inactive are not noted, or Restore would switch on
            // something this turn never hid.
            if (!hit.ActiveSelf || _hiddenDebris.Contains(hit)) continue;
            _hiddenDebris.Add(hit);
            hit.SetActive(false);
        }
    }

    void HideTurnOccluders(CastleSpawnManager? spawner)
    {
        foreach (ITurnEndEffect effect in _turnEffects.Value.GetEffectsToDisableForOtherPlayersTurn(m_teamIndex))
        {
            // Only effects that are live components have an object to hide.
            if (effect is not Component { IsAlive: true } component) continue;
            component.SceneObject.SetActive(false);
            _hiddenOccluderObjs.Add(component.SceneObject);
        }
        if (spawner?.GetCastleContainerObject(m_teamIndex) is not { } castle) return;
        foreach (SceneObject obj in castle.ObjectsToHideInMyTurn)
        {
            if (obj is null || !obj.IsAlive) continue;
            obj.SetActive(false);
            _hiddenOccluderObjs.Add(obj);
        }
    }

    public void SetHeroToIdle()
    {
        if (!m_isAlive) return;
        cannonRig?.SetActive(false);
        cannonCharacter?.SetActive(true);
        colliderObj?.SetActive(true);
        isOnTurn = false;
        Restore(_hiddenDebris);
        Restore(_hiddenOccluderObjs);
    }

    /// <summary>
    /// Skips objects destroyed in the meantime and empties the list, so the next turn starts with a
    /// clean record.
    /// </summary>
    static void Restore(List<SceneObject> hidden)
    {
        for (int i = hidden.Count - 1; i >= 0; i--)
            if (hidden[i] is { IsAlive: true } obj) obj.SetActive(true);
        hidden.Clear();
    }

    /// <summary>
    /// Hides all three parts whether or not the hero is alive, and leaves isOnTurn and the hidden
    /// lists as they are.
    /// </summary>
    public void SetHeroInvisible()
    {
        cannonRig?.SetActive(false);
        cannonCharacter?.SetActive(false);
        colliderObj?.SetActive(false);
    }
}
