namespace Bastionfray.Backend.Core.Contracts;

/// <param name="Encryption">The local file is written encrypted.</param>
/// <param name="LocalOnly">The object never goes to the server.</param>
public sealed record StorageObjectDefinition(string Key, Type? Type, bool Encryption, bool LocalOnly);

public sealed record UserObjectDefinition(string Key, Type Type);
