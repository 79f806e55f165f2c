namespace Bastionfray.Backend.Core.Contracts;

/// <summary>An immutable view of the linked login types and identity groups.</summary>
public sealed class LinkedProvidersSnapshot
{
    public static readonly LinkedProvidersSnapshot Empty = new(null, null);

    readonly HashSet<NakamaLoginType> _providers;
    readonly HashSet<AuthIdentityGroup> _groups;

    public LinkedProvidersSnapshot(IEnumerable<NakamaLoginType>? providers, IEnumerable<AuthIdentityGroup>? linkedGroups)
    {
        _providers = new HashSet<NakamaLoginType>(providers ?? []);
        _groups = new HashSet<AuthIdentityGroup>(linkedGroups ?? []);
        Providers = _providers.ToArray();
        LinkedGroups = _groups.ToArray();
    }

    public IReadOnlyList<NakamaLoginType> Providers { get; }

    public IReadOnlyList<AuthIdentityGroup> LinkedGroups { get; }

    public bool IsLinked(NakamaLoginType loginType) => _providers.Contains(loginType);

    public bool IsGroupLinked(AuthIdentityGroup group) => _groups.Contains(group);
}

/// <summary>The state of one identity group against the provider the game is configured for.</summary>
public sealed class ProviderTransitionInfo(AuthIdentityGroup group, NakamaLoginType intendedProvider, IReadOnlyList<NakamaLoginType>? linkedVia,
    bool groupLinked, bool linkedViaIntendedProvider, bool accountChanged)
{
    public AuthIdentityGroup Group { get; } = group;
    public NakamaLoginType IntendedProvider { get; } = intendedProvider;
    public IReadOnlyList<NakamaLoginType> LinkedVia { get; } = linkedVia ?? [];
    public bool GroupLinked { get; } = groupLinked;
    public bool LinkedViaIntendedProvider { get; } = linkedViaIntendedProvider;
    public bool AccountChanged { get; } = accountChanged;

    public bool IsProviderMismatch => GroupLinked && !LinkedViaIntendedProvider;

    public bool RequiresAttention => IsProviderMismatch || AccountChanged;
}
