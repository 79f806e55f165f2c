namespace Bastionfray.Backend.LiveOps.BattlePass;

public sealed partial class BattlePassService
{
    /// <summary>Removes, after the walk, every key of <paramref name="map"/> that <paramref name="bound"/> does not hold.</summary>
    public static void PruneSidecar<TValue>(IDictionary<string, TValue>? map, ISet<string> bound)
    {
        ArgumentNullException.ThrowIfNull(bound);
        if (map is null || map.Count == 0) return;
        List<string> stale = [.. map.Keys.Where(key => !bound.Contains(key))];
        foreach (string key in stale) map.Remove(key);
    }

    /// <summary>Calls each subscriber in turn; one that throws is logged with <paramref name="label"/> and the next still runs.</summary>
    public static void RaiseEventSafely<T>(Action<T>? subscribers, T arg, string label) => BattlePassLogger.Events.Raise(subscribers, arg, label);

    public static void RaiseEventSafely<T1, T2, T3>(Action<T1, T2, T3>? subscribers, T1 arg1, T2 arg2, T3 arg3, string label) =>
        BattlePassLogger.Events.Raise(subscribers, arg1, arg2, arg3, label);
}
