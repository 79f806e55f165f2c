/*
 * Converts storage objects to and from JSON and lays server copies over local ones. Two shared
 * option sets differ only in a modifier that keeps the base bookkeeping members out of remote
 * output; everything is read with the local set. DeserializeAndMerge works on JSON trees: it
 * overlays the server's members, lets RestoreBaseLocalOnlyKeys put the local bookkeeping back, and
 * only then builds the object. StorageAncestorHash relies on the remote form and its contracts, so
 * a change to the remote options can change the hashes.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Storage.Serialization;

/// <summary>
/// The forms of a storage object: local (every member, with the sequence and stamps) for its file,
/// remote (without them) for the server and the ancestor hash, and the merge of a server copy.
/// </summary>
public static class SyncedStorageSerializer
{
    public const string SequenceJsonKey = "sequence";
    public const string InstallationIdJsonKey = "_installationId";
    public const string AncestorHashJsonKey = "_ancestorHash";
    public const string BroughtBackJsonKey = "_broughtBack";

    /// <summary>
    /// These are C# member names, matched by LeaveOutBaseMembers, not the JSON names above.
    /// </summary>
    static readonly string[] s_baseMembers = ["Sequence", "InstallationId", "AncestorHash", "Unanswered", "BroughtBack"];

    static readonly JsonSerializerOptions s_local = Options(local: true);
    static readonly JsonSerializerOptions s_remote = Options(local: false);

    internal static JsonSerializerOptions RemoteOptions => s_remote;

    /// <summary>
    /// The runtime type is passed because the declared type, object, would not select the members
    /// of the actual class.
    /// </summary>
    public static string SerializeForLocal(object data) => JsonSerializer.Serialize(data, data.GetType(), s_local);

    /// <summary>
    /// AsObject throws for data that serializes to something other than a JSON object, such as a
    /// list.
    /// </summary>
    public static JsonObject SerializeForRemote(object data) =>
        JsonSerializer.SerializeToNode(data, data.GetType(), s_remote)!.AsObject();

    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, s_local);

    public static T? Deserialize<T>(JsonObject? remoteJson) => remoteJson is null ? default : remoteJson.Deserialize<T>(s_local);

    public static object? Deserialize(Type type, JsonObject? remoteJson) => remoteJson?.Deserialize(type, s_local);

    public static object? Deserialize(Type type, string json) => JsonSerializer.Deserialize(json, type, s_local);

    /// <summary>Takes every member of <paramref name="source"/> into <paramref name="target"/>, collections replaced whole.</summary>
    public static void RefreshCachedInstance(object target, object source)
    {
        // The round trip through JSON gives target its own collections, so later changes to source
        // do not show in it. A settable public member that JSON leaves out receives the value it
        // has in a newly built object.
        var copy = JsonSerializer.Deserialize(SerializeForLocal(source), target.GetType(), s_local)!;
        foreach (var property in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Indexers are passed over because they cannot be read without arguments.
            if (property.CanRead && property.CanWrite && property.GetIndexParameters().Length == 0)
                property.SetValue(target, property.GetValue(copy));
        }
        foreach (var field in target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.IsInitOnly)
                field.SetValue(target, field.GetValue(copy));
        }
    }

    public static JsonTypeInfo? ResolveRemoteContract(Type? type) => type is null ? null : s_remote.GetTypeInfo(type);

    public static T? DeserializeAndMerge<T>(string? localJson, string? remoteJson) =>
        (T?)DeserializeAndMerge(typeof(T), localJson, remoteJson);

    public static object? DeserializeAndMerge(Type type, string? localJson, string? remoteJson) =>
        DeserializeAndMerge(type, localJson, string.IsNullOrEmpty(remoteJson) ? null : JsonNode.Parse(remoteJson)!.AsObject());

    /// <summary>Server members replace local ones at the top level; the local sequence and stamps always stay.</summary>
    public static object? DeserializeAndMerge(Type type, string? localJson, JsonObject? remoteJson)
    {
        // The local text is parsed twice because merged gets altered while the second tree must
        // keep the original values. Local {"sequence":5,"a":1,"b":2} with server
        // {"sequence":9,"a":7} gives a = 7, b = 2 and sequence 5. If both are empty, the result is
        // an object with default values, not null.
        var merged = string.IsNullOrEmpty(localJson) ? [] : JsonNode.Parse(localJson)!.AsObject();
        if (remoteJson is not null)
        {
            // Each value is replaced whole, nested objects included, and cloned because it still
            // belongs to the server's tree.
            foreach (var (name, value) in remoteJson)
                merged[name] = value?.DeepClone();
        }
        var local = string.IsNullOrEmpty(localJson) ? null : JsonNode.Parse(localJson)!.AsObject();
        RestoreBaseLocalOnlyKeys(merged, local);
        return merged.Deserialize(type, s_local);
    }

    /// <summary>
    /// With no local copy the keys are only removed, so the server's bookkeeping is not taken over
    /// even then.
    /// </summary>
    public static void RestoreBaseLocalOnlyKeys(JsonObject? merged, JsonObject? local)
    {
        if (merged is null) return;
        RestoreLocalKey(merged, local, SequenceJsonKey);
        RestoreLocalKey(merged, local, InstallationIdJsonKey);
        RestoreLocalKey(merged, local, AncestorHashJsonKey);
        RestoreLocalKey(merged, local, BroughtBackJsonKey);
    }

    public static void RestoreLocalKey(JsonObject merged, JsonObject? local, string key)
    {
        // Removes the key in every casing, or a server's "Sequence" would remain beside the
        // restored "sequence". The names are copied to a list first, as the object must not change
        // while it is enumerated.
        foreach (string name in merged.Select(p => p.Key).Where(n => string.Equals(n, key, StringComparison.OrdinalIgnoreCase)).ToList())
            merged.Remove(name);
        if (local is null) return;
        var source = local.ContainsKey(key) ? local[key]
            : local.FirstOrDefault(p => string.Equals(p.Key, key, StringComparison.OrdinalIgnoreCase)) is { Key: not null } match ? match.Value
            : null;
        // Presence is tested apart from the value because a JSON null also reads as null here: a
        // key held as null is restored as null, a missing key stays out.
        bool present = local.ContainsKey(key) || local.Any(p => string.Equals(p.Key, key, StringComparison.OrdinalIgnoreCase));
        if (present)
            merged[key] = source?.DeepClone();
    }

    static JsonSerializerOptions Options(bool local)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        if (!local)
            resolver.Modifiers.Add(LeaveOutBaseMembers);
        var options = new JsonSerializerOptions { IncludeFields = true, TypeInfoResolver = resolver };
        options.Converters.Add(new CustomJsonConverter());
        // Must come last: once read-only, the options refuse further changes such as added
        // converters.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>
    /// Runs as each remote contract is built. It only stops the members from being written; they
    /// stay in the contract. Types not derived from StorageObject are left alone, so a nested plain
    /// class keeps its own Sequence.
    /// </summary>
    static void LeaveOutBaseMembers(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !IsStorageObject(info.Type)) return;
        foreach (var property in info.Properties)
        {
            if (property.AttributeProvider is MemberInfo member && s_baseMembers.Contains(member.Name))
                property.ShouldSerialize = static (_, _) => false;
        }
    }

    static bool IsStorageObject(Type type)
    {
        // The base is generic, with a different closed type for each storage class, so the chain
        // is searched for its open definition.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(StorageObject<>))
                return true;
        }
        return false;
    }
}
