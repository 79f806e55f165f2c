using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>The object and user-object definitions by key and by type, filled once from the type registry.</summary>
internal sealed class StorageDefinitions
{
    readonly Dictionary<string, StorageObjectDefinition> _typeRegistry = new(StringComparer.Ordinal);
    readonly Dictionary<Type, StorageObjectDefinition> _keyRegistry = [];
    readonly Dictionary<string, UserObjectDefinition> _userTypeRegistry = new(StringComparer.Ordinal);
    readonly Dictionary<Type, UserObjectDefinition> _userKeyRegistry = [];

    public StorageDefinitions(IStorageTypeRegistry storageTypeRegistry)
    {
        foreach (var definition in storageTypeRegistry.GetTypes())
            RegisterType(definition);
        foreach (var definition in storageTypeRegistry.GetUserTypes())
            RegisterUserType(definition);
    }

    void RegisterType(StorageObjectDefinition definition)
    {
        if (!_typeRegistry.TryAdd(definition.Key, definition))
            throw new InvalidOperationException("Type for key " + definition.Key + " already registered");
        if (definition.Type is null)
            return;
        CloudStorageLogger.Service.Debug("Registered type " + definition.Type.FullName + " for key " + definition.Key);
        _keyRegistry.TryAdd(definition.Type, definition);
    }

    void RegisterUserType(UserObjectDefinition definition)
    {
        if (!_userTypeRegistry.TryAdd(definition.Key, definition))
            throw new InvalidOperationException("User type for key " + definition.Key + " already registered");
        CloudStorageLogger.Service.Info("Registered user type " + definition.Type.FullName + " for key " + definition.Key);
        _userKeyRegistry.TryAdd(definition.Type, definition);
    }

    public IReadOnlyCollection<StorageObjectDefinition> All => _typeRegistry.Values;

    public StorageObjectDefinition ByKey(string key) =>
        _typeRegistry.TryGetValue(key, out var d) ? d : throw new InvalidOperationException("No type registered for key " + key);

    public bool TryByKey(string key, out StorageObjectDefinition? definition) => _typeRegistry.TryGetValue(key, out definition);

    public StorageObjectDefinition ByType(Type type) =>
        _keyRegistry.TryGetValue(type, out var d) ? d : throw new InvalidOperationException("No key registered for type " + type.FullName);

    public UserObjectDefinition UserByKey(string key) =>
        _userTypeRegistry.TryGetValue(key, out var d) ? d : throw new InvalidOperationException("No user type registered for key " + key);

    public bool TryUserByKey(string key, out UserObjectDefinition? definition) => _userTypeRegistry.TryGetValue(key, out definition);

    public UserObjectDefinition UserByType(Type type) =>
        _userKeyRegistry.TryGetValue(type, out var d) ? d : throw new InvalidOperationException("No user key registered for type " + type.FullName);
}
