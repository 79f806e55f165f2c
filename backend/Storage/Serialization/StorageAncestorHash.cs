/*
 * Fingerprints the remote form of a storage object, so that a later comparison with its
 * AncestorHash shows whether the content has changed. Compute serializes the object for remote,
 * CanonicalizeJson finds the type's contract, and Canonical walks JSON and contract side by side
 * before the text is hashed. The contract serves to tell sets from lists: arrays of set types are
 * sorted, while others keep their order because there it is content. An object without an ancestor
 * hash never counts as unchanged.
 */
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Text;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Serialization;

/// <summary>
/// The SHA-1 (40 upper-case hex digits) of an object's remote form in a canonical text: members
/// sorted by name, set-typed arrays sorted by their elements' text, so equal content hashes equally.
/// </summary>
public static class StorageAncestorHash
{
    /// <summary>
    /// Hashes the text exactly as given, so the same content with its members in another order
    /// gives another hash.
    /// </summary>
    public static string? ComputeJsonHash(string? json) => json?.ToSha1();

    public static string? Compute(JsonObject? remoteJson, Type? clrType) =>
        remoteJson is null ? null : CanonicalizeJson(remoteJson, clrType)!.ToJsonString().ToSha1();

    public static string? Compute(IStorageObject? storageObject) =>
        storageObject is null ? null : Compute(SyncedStorageSerializer.SerializeForRemote(storageObject), storageObject.GetType());

    /// <summary>Whether the object still holds the content last agreed with the server.</summary>
    public static bool LocalUnchanged(IStorageObject localObject) =>
        !string.IsNullOrEmpty(localObject.AncestorHash) && string.Equals(localObject.AncestorHash, Compute(localObject), StringComparison.Ordinal);

    public static JsonNode? CanonicalizeJson(JsonNode? token, Type? clrType)
    {
        JsonTypeInfo? contract = null;
        if (clrType is not null)
        {
            try
            {
                // A type whose contract cannot be resolved is logged and treated as unknown:
                // members are still sorted, but arrays keep their order.
                contract = SyncedStorageSerializer.ResolveRemoteContract(clrType);
            }
            catch (Exception e)
            {
                CloudStorageLogger.Service.WarnFormat("Failed to resolve remote contract for {0}; array elements will not be canonicalized. Error: {1}", clrType, e.Message);
            }
        }
        return Canonical(token, contract);
    }

    /// <summary>
    /// GetInterfaces does not list the type itself, so a member declared as ISet&lt;int&gt; needs
    /// the first test, while HashSet&lt;int&gt; is found by the second.
    /// </summary>
    public static bool IsSetShapedType(Type? type) =>
        type is not null && (IsSetInterface(type) || type.GetInterfaces().Any(IsSetInterface));

    static bool IsSetInterface(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ISet<>);

    /// <summary>
    /// Builds a new tree, since a JsonNode can have only one parent. With "a" a set of integers,
    /// {"b":1,"a":[2,1]} becomes {"a":[1,2],"b":1}.
    /// </summary>
    static JsonNode? Canonical(JsonNode? token, JsonTypeInfo? contract)
    {
        switch (token)
        {
            case null:
                return null;
            case JsonObject obj:
                var result = new JsonObject();
                foreach (var (name, value) in obj.OrderBy(p => p.Key, StringComparer.Ordinal))
                    result[name] = Canonical(value, ChildContract(contract, name));
                return result;
            case JsonArray array:
                var itemContract = contract is { Kind: JsonTypeInfoKind.Enumerable, ElementType: { } element } ? Resolve(element, contract) : null;
                var items = array.Select(item => Canonical(item, itemContract)).ToList();
                // Elements are made canonical before this sort, so that equal ones have equal
                // text. The order is that of the text, not the number: 10 comes before 9.
                if (contract is not null && IsSetShapedType(contract.Type))
                    items = items.OrderBy(i => i?.ToJsonString() ?? "null", StringComparer.Ordinal).ToList();
                return new JsonArray(items.ToArray());
            default:
                return token.DeepClone();
        }
    }

    /// <summary>
    /// An exact name wins over one that differs in case; dictionary entries share the contract of
    /// the value type. A null result means that arrays further down keep their order.
    /// </summary>
    static JsonTypeInfo? ChildContract(JsonTypeInfo? contract, string name)
    {
        if (contract is null) return null;
        if (contract.Kind == JsonTypeInfoKind.Object)
        {
            var property = contract.Properties.FirstOrDefault(p => p.Name == name)
                ?? contract.Properties.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
            return property is null ? null : Resolve(property.PropertyType, contract);
        }
        return contract.Kind == JsonTypeInfoKind.Dictionary && contract.ElementType is { } value ? Resolve(value, contract) : null;
    }

    static JsonTypeInfo? Resolve(Type type, JsonTypeInfo parent)
    {
        try
        {
            return parent.Options.GetTypeInfo(type);
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }
}
