namespace Bastionfray.Game.Meta.Startup.Services;

/// <summary>What one account's save holds, as the choice between two accounts shows it.</summary>
public sealed record AccountProgressSummary(int Trophies, long Coins, int Heroes);
