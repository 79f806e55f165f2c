using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Model;

/// <summary>
/// Gives the bots of a leaderboard (players with neither an avatar URL nor an avatar id) portraits from a
/// pool: bots sorted by id take the pool's portraits in order, round-robin when there are more bots.
/// The same bots and pool always give the same result; any change to either shifts every later bot.
/// </summary>
public static class BotPortraitAssigner
{
    /// <summary>Player id to portrait; <paramref name="isUsable"/> tells a portrait that no longer exists (absent ones never are).</summary>
    public static Dictionary<string, TPortrait> Assign<TPortrait>(IEnumerable<PlayerData?>? players, IReadOnlyList<TPortrait?>? portraits,
        Func<TPortrait, bool>? isUsable = null) where TPortrait : class
    {
        var assigned = new Dictionary<string, TPortrait>(StringComparer.Ordinal);
        if (portraits is null) return assigned;
        List<TPortrait> usable = [.. portraits.OfType<TPortrait>().Where(p => isUsable is null || isUsable(p))];
        if (usable.Count == 0 || players is null) return assigned;
        // A stable sort: bots of equal ids keep their order, and the later one's entry wins.
        List<PlayerData> bots = [.. players.OfType<PlayerData>().Where(IsBot).OrderBy(p => p.Id, StringComparer.Ordinal)];
        for (int i = 0; i < bots.Count; i++) assigned[bots[i].Id] = usable[i % usable.Count];
        return assigned;
    }

    static bool IsBot(PlayerData player) => !string.IsNullOrEmpty(player.Id) && string.IsNullOrEmpty(player.AvatarUrl) && string.IsNullOrEmpty(player.AvatarId);
}
