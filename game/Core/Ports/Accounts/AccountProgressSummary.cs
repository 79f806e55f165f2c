namespace Bastionfray.Game.Core.Ports.Accounts;

/// <summary>What one save holds as the player is shown it, on the choice between two accounts and on the list of kept
/// saves: its arena, trophies, battles, currencies, unlocked heroes and store purchases, and on the choice the account's
/// season pass (none when the pass could not be read) and when the save was last played (none for a save that does not say).</summary>
public sealed record AccountProgressSummary(int Arena, int Trophies, long Battles, long Coins, long Gems, long WildCards, int Heroes, int Purchases = 0,
    AccountPassSummary? Pass = null, DateTime? LastPlayedUtc = null);

/// <summary>One account's current season pass: whether it bought the premium track, its tokens, and the arena from which
/// the pass can be played.</summary>
public sealed record AccountPassSummary(bool Premium, int Tokens, int OpensAtArena);
