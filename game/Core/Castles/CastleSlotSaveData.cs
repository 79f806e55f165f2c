/*
 * Keeps one owned castle block as saved state and answers questions about its construction timer.
 * StartInitialBuild or StartUpgrade records a start tick and a duration, the query methods compare
 * these with a tick the caller passes in, and ClearUpgrade wipes the timer. Nothing here runs by
 * itself: a timer that has ended stays recorded until the caller clears it, and raising Level is
 * also left to the caller. A positive legacyUpgradeEndTick overrides start plus duration until
 * MigrateLegacyUpgradeTimer converts it.
 */
using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Castles;

/// <summary>
/// One castle block the player owns: where it stands (or that it lies in the inventory), its level,
/// and its timed build or upgrade as a start tick plus a duration on the corrected clock.
/// </summary>
public class CastleSlotSaveData
{
    /// <summary>
    /// A long, so multiplying an int number of seconds by it is done in 64 bits.
    /// </summary>
    const long TicksPerSecond = TimeSpan.TicksPerSecond;
    /// <summary>
    /// This text is stored in saves through TimerCompletionMethod, so changing it would no longer
    /// match values already written.
    /// </summary>
    public const string CompletionWaited = "waited";

    [JsonPropertyName("ID"), JsonInclude] public string? SlotId { get; internal set; }
    [JsonPropertyName("SP"), JsonInclude] public CastleSlotPosition SlotPosition { get; internal set; }
    [JsonPropertyName("SL"), JsonInclude] public int SlotLayer { get; internal set; }
    [JsonPropertyName("L"), JsonInclude] public int Level { get; internal set; }
    [JsonPropertyName("ST"), JsonInclude] public CastleSpecialType SpecialType { get; internal set; }
    /// <summary>
    /// Values below 1 mean that no timer is recorded here.
    /// </summary>
    [JsonPropertyName("UST"), JsonInclude] public long UpgradeStartTick { get; internal set; }
    [JsonPropertyName("UPT"), JsonInclude] public int UpgradeProcessTimeSeconds { get; internal set; }
    /// <summary>
    /// Tells a first build from an upgrade while the timer is recorded; both use the same timer
    /// fields.
    /// </summary>
    [JsonPropertyName("PIB"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public bool IsPendingInitialBuild { get; internal set; }
    [JsonPropertyName("URTS"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public bool HasUsedRewardedTimeSkip { get; internal set; }
    [JsonPropertyName("TCM"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public string? TimerCompletionMethod { get; internal set; }
    [JsonPropertyName("FPS"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public bool ForgePassStarPending { get; internal set; }
    [JsonPropertyName("PCP"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public CastleConstructionCompletionType PendingCompletionPresentation { get; internal set; }
    [JsonPropertyName("UET"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public long legacyUpgradeEndTick { get; internal set; }

    /// <summary>A copy sharing nothing with this one: every field is a value or a string.</summary>
    public CastleSlotSaveData Clone() => (CastleSlotSaveData)MemberwiseClone();

    /// <summary>
    /// Layers count from 0, and MoveToInventory stores -1, so both the column and the layer must be
    /// valid.
    /// </summary>
    [JsonIgnore] public bool IsPlaced => SlotPosition != CastleSlotPosition.None && SlotLayer >= 0;

    /// <summary>A timer is recorded.</summary>
    [JsonIgnore] public bool HasPendingUpgrade => UpgradeStartTick >= 1 || legacyUpgradeEndTick > 0;

    [JsonIgnore] public bool HasPendingCompletionPresentation => PendingCompletionPresentation != CastleConstructionCompletionType.None;

    /// <summary>
    /// Returns true only when a new id was assigned, which tells the caller that the saved state
    /// changed.
    /// </summary>
    internal bool EnsureSlotId()
    {
        if (!string.IsNullOrEmpty(SlotId)) return false;
        SlotId = Guid.NewGuid().ToString("N");
        return true;
    }

    // timersOn: the run's timed-construction switch; while it is off every timer has ended.

    /// <summary>0 while timed construction is off; the stored older end tick; else start plus
    /// duration, saturating at the largest tick.</summary>
    public long GetUpgradeEndTick(bool timersOn)
    {
        if (!timersOn) return 0;
        if (legacyUpgradeEndTick > 0) return legacyUpgradeEndTick;
        return SaturatingAdd(UpgradeStartTick, SecondsToTicks(UpgradeProcessTimeSeconds));
    }

    /// <summary>
    /// With timers off the end tick is 0, so a recorded timer counts as complete at once for any
    /// tick from 0 up; a block without a timer is still not complete.
    /// </summary>
    public bool IsUpgradeComplete(long currentTick, bool timersOn) => HasPendingUpgrade && currentTick >= GetUpgradeEndTick(timersOn);

    /// <summary>
    /// Measures against the duration passed in, not the stored one, so a shortened timer shows a
    /// jump. With 100 s originally and 40 s remaining the result is 1 - 40/100 = 0.6.
    /// </summary>
    public float GetUpgradeNormalizedProgress(long currentTick, int originalProcessTimeSeconds, bool timersOn)
    {
        if (!HasPendingUpgrade) return 0f;
        double remaining = Math.Max(0, RemainingTicks(currentTick, timersOn));
        // At least one tick, so an original duration of zero does not divide by zero.
        double full = Math.Max(1.0, Math.Max(0, originalProcessTimeSeconds) * (double)TicksPerSecond);
        return (float)Math.Clamp(1.0 - remaining / full, 0.0, 1.0);
    }

    /// <summary>The remaining time rounded up to a whole second; 0 without a timer.</summary>
    public int GetUpgradeRemainingSeconds(long currentTick, bool timersOn)
    {
        if (!HasPendingUpgrade) return 0;
        long remaining = Math.Max(0, RemainingTicks(currentTick, timersOn));
        // Adding one second less a tick before dividing rounds up: 1 tick left gives 1, exactly
        // 10,000,000 ticks also give 1, and 10,000,001 give 2.
        return (int)Math.Min(int.MaxValue, (remaining + TicksPerSecond - 1) / TicksPerSecond);
    }

    /// <summary>
    /// Allows one skip per started timer; StartUpgrade and ClearUpgrade reset the used flag.
    /// </summary>
    public bool CanUseRewardedTimeSkip(long currentTick, int minimumRemainingSeconds, bool timersOn)
    {
        if (!HasPendingUpgrade || HasUsedRewardedTimeSkip) return false;
        long end = GetUpgradeEndTick(timersOn);
        if (currentTick >= end) return false;
        // Strictly more than the minimum: with a minimum of 60, exactly 60 s left is refused.
        return end - currentTick > Math.Max(0, minimumRemainingSeconds) * TicksPerSecond;
    }

    /// <summary>
    /// Replaces whatever timer was recorded, without checking for one. A start tick of 0 or less is
    /// stored as 0, which HasPendingUpgrade reads as no timer.
    /// </summary>
    internal void StartUpgrade(long startTick, int processTimeSeconds)
    {
        TimerCompletionMethod = CompletionWaited;
        ForgePassStarPending = true;
        UpgradeStartTick = Math.Max(0, startTick);
        UpgradeProcessTimeSeconds = Math.Max(0, processTimeSeconds);
        IsPendingInitialBuild = false;
        HasUsedRewardedTimeSkip = false;
        // A leftover older end tick would take precedence over the timer just set.
        legacyUpgradeEndTick = 0;
    }

    internal void StartInitialBuild(long startTick, int processTimeSeconds)
    {
        StartUpgrade(startTick, processTimeSeconds);
        // Must follow StartUpgrade, which resets this flag.
        IsPendingInitialBuild = true;
    }

    /// <summary>
    /// The start tick stays, so a shorter duration brings the end tick forward.
    /// </summary>
    internal void SetUpgradeProcessTimeSeconds(int seconds) => UpgradeProcessTimeSeconds = Math.Max(0, seconds);

    /// <summary>Turns an older end tick into a start tick and a duration; <paramref name="defaultProcessTimeSeconds"/>
    /// is the duration when no start tick is stored.</summary>
    internal bool MigrateLegacyUpgradeTimer(int defaultProcessTimeSeconds)
    {
        if (legacyUpgradeEndTick <= 0) return false;
        if (UpgradeStartTick < 1)
        {
            UpgradeProcessTimeSeconds = Math.Max(0, defaultProcessTimeSeconds);
            // Counts back from the stored end: an end at 50 s with a 20 s default gives a start at
            // 30 s. The floor of 1 keeps HasPendingUpgrade true once the older tick is cleared.
            UpgradeStartTick = Math.Max(1, legacyUpgradeEndTick - SecondsToTicks(UpgradeProcessTimeSeconds));
        }
        else
        {
            // Whole seconds only: a span of 2.9 s becomes 2.
            UpgradeProcessTimeSeconds = (int)Math.Min(int.MaxValue, Math.Max(0, legacyUpgradeEndTick - UpgradeStartTick) / TicksPerSecond);
        }
        // Cleared last, since both branches above compute from it.
        legacyUpgradeEndTick = 0;
        return true;
    }

    /// <summary>
    /// Leaves PendingCompletionPresentation alone, so a finished construction can still be
    /// presented after its timer is gone.
    /// </summary>
    internal void ClearUpgrade()
    {
        TimerCompletionMethod = null;
        ForgePassStarPending = false;
        legacyUpgradeEndTick = 0;
        UpgradeStartTick = 0;
        UpgradeProcessTimeSeconds = 0;
        IsPendingInitialBuild = false;
        HasUsedRewardedTimeSkip = false;
    }

    public CastleSlotDataLayer ToLayerData() => new(Level, SpecialType);

    internal void Place(CastleSlotPosition position, int layer)
    {
        SlotPosition = position;
        SlotLayer = layer;
    }

    /// <summary>
    /// Drops any waiting presentation along with the position, but does not touch the timer fields.
    /// </summary>
    internal void MoveToInventory()
    {
        PendingCompletionPresentation = CastleConstructionCompletionType.None;
        SlotPosition = CastleSlotPosition.None;
        SlotLayer = -1;
    }

    /// <summary>
    /// Negative once the end has passed; callers clamp it to 0.
    /// </summary>
    long RemainingTicks(long currentTick, bool timersOn) => GetUpgradeEndTick(timersOn) - currentTick;

    /// <summary>
    /// Even int.MaxValue seconds come to about 2.1e16 ticks, well within a long.
    /// </summary>
    static long SecondsToTicks(int seconds) => Math.Max(0, seconds) * TicksPerSecond;

    /// <summary>
    /// Compares against MaxValue - b instead of adding first, because the sum itself would wrap
    /// around.
    /// </summary>
    static long SaturatingAdd(long a, long b) => b > 0 && a > long.MaxValue - b ? long.MaxValue : a + b;
}
