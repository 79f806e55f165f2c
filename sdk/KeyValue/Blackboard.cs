using Bastionfray.Sdk.Core;

namespace Bastionfray.Sdk.KeyValue;

/// <summary>The SDK's key-value store of this run (see <see cref="BlackboardStore"/>).</summary>
public static class Blackboard
{
    static BlackboardStore Store => DevozoSdk.Current.Blackboard;

    public static T Get<T>(string key, T defaultValue) => Store.Get(key, defaultValue);

    public static void Set<T>(string key, T value) => Store.Set(key, value);

    public static void SetPersistent<T>(string key, T value) => Store.SetPersistent(key, value);
}
