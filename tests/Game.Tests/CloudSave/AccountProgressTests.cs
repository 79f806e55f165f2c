using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Core.Ports.Accounts;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Tests.CloudSave;

public sealed class AccountProgressTests
{
    static FileBasedPrefsSaveFileModel Save(string? progress, string? inventory)
    {
        var items = new List<FileBasedPrefsSaveFileModel.StringItem>();
        if (progress is not null) items.Add(new FileBasedPrefsSaveFileModel.StringItem(ProgressSave.SAVE_KEY, progress));
        if (inventory is not null) items.Add(new FileBasedPrefsSaveFileModel.StringItem(InventoryData.SAVE_KEY, inventory));
        return new FileBasedPrefsSaveFileModel { StringData = [.. items] };
    }

    public static TheoryData<string?, string?, AccountProgressSummary> Saves => new()
    {
        {
            """{"PI":{"VictoryPoints":62,"PlayerLevel":2},"APM":9,"HS":[{"HT":0,"L":2},{"HT":1,"L":0},{"HT":2,"L":1}],"PIAP":[15,3,3],"LPT":639029700000000000}""",
            """{"SI":{"0":140,"1":77,"2":9,"3":4}}""",
            new(Arena: 2, Trophies: 62, Battles: 9, Coins: 140, Gems: 9, WildCards: 4, Heroes: 2, Purchases: 3, LastPlayedUtc: new DateTime(639029700000000000, DateTimeKind.Utc))
        },
        // Gems are not coins, nor bricks wild cards; a negative or broken number counts as none, and a save without an arena is in the first.
        { """{"PI":{"VictoryPoints":-5,"PlayerLevel":-2},"APM":-1}""", """{"SI":{"1":50,"2":9,"3":"x"}}""", new(1, 0, 0, 0, 9, 0, 0) },
        { "not json", "{", new(1, 0, 0, 0, 0, 0, 0) },
        { null, null, new(1, 0, 0, 0, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void Read_CountsWhatTheSaveHoldsOfEachKind_AndAnUnreadableSaveHoldsNone(string? progress, string? inventory, AccountProgressSummary expected) =>
        Assert.Equal(expected, AccountProgress.Read(Save(progress, inventory)));
}
