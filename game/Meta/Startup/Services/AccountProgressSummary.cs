namespace Bastionfray.Game.Meta.Startup.Services;

/// <summary>What one account's save holds, as the choice between two accounts shows it: with its store purchases, and
/// its season pass (none when the pass could not be read).</summary>
public sealed record AccountProgressSummary(int Trophies, long Coins, int Heroes, int Purchases = 0, AccountPassSummary? Pass = null);

/// <summary>One account's current season pass: whether it bought the premium track, and its tokens.</summary>
public sealed record AccountPassSummary(bool Premium, int Tokens);
