/*
 * Carries the outcome of a castle build or upgrade request as one immutable value. The constructor
 * is private, so callers go through Success, which pairs an action with the slot, or Failed, which
 * pairs a reason with a null slot.
 */
using Bastionfray.Game.Core.Castles;

namespace Bastionfray.Game.Meta.Progression.Castle;

public enum CastleConstructionAction
{
    None = 0,
    BuildStarted = 1,
    UpgradeStarted = 2,
    BuildCompleted = 3,
    UpgradeCompleted = 4,
}

public enum CastleConstructionFailure
{
    None = 0,
    Unavailable = 1,
    LayoutEditing = 2,
    /// <summary>
    /// Comes from TryStartUpgrade when the slot's timer is running; HandleUpgradeAction tests the
    /// same condition first and answers InProgress instead.
    /// </summary>
    AlreadyInProgress = 3,
    InProgress = 4,
    BuildersBusy = 5,
    NotEnoughCoins = 6,
    NotEnoughMaterials = 7,
    SlotOccupied = 8,
    MissingSupport = 9,
    MaximumSlots = 10,
    MaximumLevel = 11,
    CannotBuild = 12,
}

/// <summary>The answer to a build or upgrade request: what happened, or why it was refused.</summary>
public readonly struct CastleConstructionResult
{
    CastleConstructionResult(CastleConstructionAction action, CastleConstructionFailure failure, CastleSlotSaveData? slot)
    {
        Action = action;
        Failure = failure;
        Slot = slot;
    }

    public CastleConstructionAction Action { get; }
    public CastleConstructionFailure Failure { get; }

    /// <summary>The live record of the built or upgraded cell; null on a refusal.</summary>
    public CastleSlotSaveData? Slot { get; }

    /// <summary>
    /// Judged by Action, not by Failure: a default value has both at None and counts as not
    /// succeeded.
    /// </summary>
    public bool Succeeded => Action != CastleConstructionAction.None;

    public static CastleConstructionResult Success(CastleConstructionAction action, CastleSlotSaveData slot) => new(action, CastleConstructionFailure.None, slot);

    public static CastleConstructionResult Failed(CastleConstructionFailure failure) => new(CastleConstructionAction.None, failure, null);
}
