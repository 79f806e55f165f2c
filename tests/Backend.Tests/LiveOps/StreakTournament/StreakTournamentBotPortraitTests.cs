/*
 * Checks how tournament bots receive portraits and how the settings supply the portrait pool. The
 * theory describes boards and pools as short strings, parses them into players and portraits, and
 * compares the assignment written back as sorted text. The settings test reads the pool from JSON
 * and holds the fallback to the same defaults as a new asset.
 */
using System.Text.Json;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;
using Bastionfray.Backend.LiveOps.StreakTournament.Module;

namespace Bastionfray.Backend.Tests.LiveOps.StreakTournament;

public sealed class StreakTournamentBotPortraitTests
{
    static PlayerData Player(string id, string avatarUrl = "", string avatarId = "") => new() { Id = id, AvatarUrl = avatarUrl, AvatarId = avatarId };

    /// <summary>
    /// Sorts by id so that the text does not depend on the dictionary's order.
    /// </summary>
    static string Shown(Dictionary<string, string> assigned) =>
        string.Join(" ", assigned.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    // Bots sorted by id take the usable portraits in pool order, round-robin; players with an avatar, and
    // players without an id, are left out; a repeated id keeps the later bot's portrait.
    [Theory]
    [InlineData("b c a human:url", "P1 P2", "a=P1 b=P2 c=P1")]
    [InlineData("b a", "- P1 - P2", "a=P1 b=P2")]
    [InlineData("a :empty b:id", "P1 P2", "a=P1")]
    [InlineData("x x y", "P1 P2", "x=P2 y=P1")]
    [InlineData("a b", "", "")]
    [InlineData("a b", "- -", "")]
    public void Assign_GivesTheBotsPortraitsInIdOrder(string players, string pool, string expected)
    {
        // Each word is an id with an optional mark after a colon: url or id gives the player that
        // kind of avatar, and empty gives a player with a blank id. For "x x y" with P1 P2, the
        // turns deal x=P1, x=P2, y=P1, and the second x overwrites the first.
        List<PlayerData> board = [.. players.Split(' ').Select(p => p.Split(':') switch
        {
            [var id, "url"] => Player(id, avatarUrl: "https://avatars/" + id),
            [var id, "id"] => Player(id, avatarId: "avatar-" + id),
            [_, "empty"] => Player(""),
            [var id] => Player(id),
            _ => throw new ArgumentException(p),
        })];
        // An empty pool needs its own case, because splitting "" gives one empty string rather
        // than none. A dash becomes a null portrait.
        string?[] portraits = pool.Length == 0 ? [] : [.. pool.Split(' ').Select(p => p == "-" ? null : p)];

        Assert.Equal(expected, Shown(BotPortraitAssigner.Assign(board, portraits)));
    }

    [Fact]
    public void Assign_SkipsPortraitsThatNoLongerExist_AndAnswersEmptyWithoutPlayersOrPool()
    {
        // "gone" is dropped before the turns are dealt, which leaves a pool of one, so both bots
        // share P2.
        Assert.Equal("a=P2 b=P2", Shown(BotPortraitAssigner.Assign([Player("a"), Player("b")], ["gone", "P2"], p => p != "gone")));
        Assert.Empty(BotPortraitAssigner.Assign<string>([Player("a")], null));
        Assert.Empty(BotPortraitAssigner.Assign(null, ["P1"]));
        Assert.Empty(BotPortraitAssigner.Assign([null, Player("a", avatarUrl: "u")], ["P1"]));
    }

    [Fact]
    public void Settings_ReadThePoolFromTheFile_AndTheFallbackHasTheDefaultsOfANewAsset()
    {
        // The file leaves out autoInitializeOnAuth, which therefore keeps its default of true.
        var asset = JsonSerializer.Deserialize<StreakTournamentSettingsAsset>("""{ "enabled": false, "botPortraits": [ "Bot_A", "Bot_B" ] }""")!;
        Assert.Equal((false, true), (asset.Enabled, asset.AutoInitializeOnAuth));
        Assert.Equal(["Bot_A", "Bot_B"], asset.BotPortraits);
        // An explicit null in the file reads as an empty pool, so a reader of BotPortraits gets a
        // list here too.
        Assert.Empty(JsonSerializer.Deserialize<StreakTournamentSettingsAsset>("""{ "botPortraits": null }""")!.BotPortraits);

        IStreakTournamentSettings fresh = new StreakTournamentSettingsAsset(), fallback = StreakTournamentSettingsFallback.Instance;
        Assert.Equal((true, true), (fresh.Enabled, fresh.AutoInitializeOnAuth));
        Assert.Equal((true, true), (fallback.Enabled, fallback.AutoInitializeOnAuth));
        Assert.Empty(fresh.BotPortraits);
        Assert.Empty(fallback.BotPortraits);
        Assert.Same(fallback, StreakTournamentSettingsFallback.Instance);
    }
}
