namespace Bastionfray.Backend.Core.Contracts;

/// <summary>Declares a storage object class under its key.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StorageObjectAttribute(string key, bool encryption, bool localOnly) : Attribute
{
    public string Key { get; } = key;
    public bool Encryption { get; } = encryption;
    public bool LocalOnly { get; } = localOnly;
}

/// <summary>Declares a class readable from other players' storage.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class UserObjectAttribute : Attribute;
