namespace Bastionfray.Backend.Core.Registry;

/// <summary>How a contract is registered, as the registry's events and listing describe it.</summary>
public sealed record ServiceRegistration(Type ContractType, Type? ImplementationType, ServiceLifeCycle LifeCycle, bool HasInstance);
