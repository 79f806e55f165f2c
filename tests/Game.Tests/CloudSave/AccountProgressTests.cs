using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Services;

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
        { """{"PI":{"VictoryPoints":62},"HS":[{"HT":0,"L":2},{"HT":1,"L":0},{"HT":2,"L":1}],"PIAP":[15,3,3]}""", """{"SI":{"0":140,"2":9}}""", new(62, 140, 2, 3) },
        // Another save's gems are not coins; a negative or broken number counts as none.
        { """{"PI":{"VictoryPoints":-5}}""", """{"SI":{"2":9}}""", new(0, 0, 0) },
        { "not json", "{", new(0, 0, 0) },
        { null, null, new(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void Read_CountsTrophiesCoinsUnlockedHeroesAndPurchases_AndAnUnreadableSaveHoldsNone(string? progress, string? inventory, AccountProgressSummary expected) =>
        Assert.Equal(expected, AccountProgress.Read(Save(progress, inventory)));
}
