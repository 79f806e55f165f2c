namespace Bastionfray.Server.Config;

/// <summary>One update rule: for <see cref="Platform"/> and the versions from <see cref="VersionStart"/>
/// to <see cref="VersionEnd"/> (both included; empty means unbounded), answer <see cref="Action"/>.</summary>
internal sealed record UpdateRule(int Platform, string VersionStart, string VersionEnd, int Action);

internal interface IUpdateCheckStore
{
    Task<IReadOnlyList<UpdateRule>> RulesAsync(int platform, CancellationToken cancellationToken);

    /// <summary>Every rule of every platform, in a stable order (the operator's list).</summary>
    Task<IReadOnlyList<UpdateRule>> AllRulesAsync(CancellationToken cancellationToken);

    /// <summary>False when the same rule is already there.</summary>
    Task<bool> AddRuleAsync(UpdateRule rule, CancellationToken cancellationToken);

    /// <summary>False when there was no such rule.</summary>
    Task<bool> RemoveRuleAsync(UpdateRule rule, CancellationToken cancellationToken);

    Task ClearRulesAsync(CancellationToken cancellationToken);

    /// <summary>The stored lowest version for competitive events, or null when none is set.</summary>
    Task<string?> CompetitiveMinVersionAsync(CancellationToken cancellationToken);

    /// <summary>Stores the version; null removes it.</summary>
    Task SetCompetitiveMinVersionAsync(string? version, CancellationToken cancellationToken);
}
