/*
 * Chooses which of the player's battle pass containers becomes active. One pass over the list
 * keeps the first container that is permanent, anticipated or running, and the first that is
 * finished; the preference then falls to the former, the latter, or the first one listed. List
 * order settles ties, so reordering the input can change the choice.
 */
using System.Globalization;

namespace Bastionfray.Backend.LiveOps.BattlePass.Model;

/// <summary>One battle pass container found in the player's feature instances.</summary>
public sealed class BattlePassInstanceInfo
{
    public string ContainerId { get; set; } = "";

    /// <summary>Absent for a permanent container.</summary>
    public string? InstanceId { get; set; }

    public string? State { get; set; }

    public FeatureState? StateKind { get; set; }

    /// <summary>
    /// When set, the selection treats the container as running and does not read its state.
    /// </summary>
    public bool IsPermanent { get; set; }

    /// <summary><see cref="StateKind"/>, else <see cref="State"/> parsed by exact name or number.</summary>
    public FeatureState? GetResolvedLifecycleState()
    {
        if (StateKind is { } kind) return kind;
        if (string.IsNullOrEmpty(State)) return null;
        // The cast does not check that the number is a named state, so an unnamed one reaches the
        // selection and is logged there as unexpected.
        if (int.TryParse(State, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)) return (FeatureState)number;
        // The name is looked up first because parsing unknown text would throw; the match is
        // case-sensitive, and anything else gives null.
        return Enum.GetNames<FeatureState>().Contains(State, StringComparer.Ordinal) ? Enum.Parse<FeatureState>(State) : null;
    }
}

/// <summary>Picks, among the battle pass containers of the player's feature instances, the one to make active.</summary>
public static class BattlePassInstanceSelection
{
    public sealed record BattlePassActiveContainerResolution(
        string? RunningOrPermanentSlotId, string? FinishedSlotId, string? PreferredContainerId, bool ShouldNotifyFinishedOnly, bool IsLifecycleUnspecified)
    {
        public bool HasRunningAndFinishedSlots => !string.IsNullOrEmpty(RunningOrPermanentSlotId) && !string.IsNullOrEmpty(FinishedSlotId);
    }

    public static BattlePassActiveContainerResolution ResolveActiveContainer(IReadOnlyList<BattlePassInstanceInfo>? instances)
    {
        // An empty list sets no flag at all, so it differs from a list whose states decide
        // nothing, which is reported as unspecified.
        if (instances is null || instances.Count == 0) return new(null, null, null, false, false);
        string? running = null, finished = null;
        foreach (BattlePassInstanceInfo instance in instances)
        {
            if (instance.IsPermanent)
            {
                running ??= instance.ContainerId;
                continue;
            }
            switch (instance.GetResolvedLifecycleState())
            {
                // A missing or unreadable state fills no slot and logs nothing, yet the container
                // can still win as the first listed.
                case null:
                    break;
                case FeatureState.Anticipation or FeatureState.Running:
                    running ??= instance.ContainerId;
                    break;
                case FeatureState.Finished:
                    finished ??= instance.ContainerId;
                    break;
                case { } other:
                    BattlePassLogger.Service.Warn(string.Format(CultureInfo.InvariantCulture,
                        "Unexpected FeatureState '{0}' for container '{1}'. ", other, instance.ContainerId) + "Treating as non-preferential for active selection.");
                    break;
            }
        }
        bool noRunning = string.IsNullOrEmpty(running), noFinished = string.IsNullOrEmpty(finished);
        // For A finished and B running, B is preferred and the finished-only flag stays false;
        // with A alone, A is preferred and the flag is true.
        return new(running, finished, ComputePreferredId(instances, running, finished), !noFinished && noRunning, noRunning && noFinished);
    }

    public static string? PickPreferredActiveContainerId(IReadOnlyList<BattlePassInstanceInfo>? instances) =>
        ResolveActiveContainer(instances).PreferredContainerId;

    public static string? ComputePreferredId(IReadOnlyList<BattlePassInstanceInfo>? instances, string? runningId, string? finishedId)
    {
        if (!string.IsNullOrEmpty(runningId)) return runningId;
        if (!string.IsNullOrEmpty(finishedId)) return finishedId;
        // Only the first entry is tried; if its id is empty the result is null, even when later
        // entries have one.
        return instances is { Count: > 0 } && !string.IsNullOrEmpty(instances[0].ContainerId) ? instances[0].ContainerId : null;
    }
}
