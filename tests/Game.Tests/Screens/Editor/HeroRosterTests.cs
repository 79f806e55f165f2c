using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Collection;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>Edits of the castle's hero line-up reach the file with the autosave, so a kill keeps them.</summary>
public sealed class HeroRosterTests : IDisposable
{
    readonly ProgressionFixture _f = new();

    CastleHeroAssignmentService Assignments => new(_f.Services);

    public void Dispose() => _f.Dispose();

    static List<HeroSlotData> Roster(params HeroType[] heroes)
    {
        List<HeroSlotData> slots = [.. heroes.Select((h, i) => new HeroSlotData(h, (CastleSlotPosition)(i + 1), 0))];
        Save.HeroSlotData = slots;
        return slots;
    }

    string[] StoredHeroes() =>
        [.. (_f.StoredSection<ProgressSave>("PSK").HeroSlotData ?? []).Select(p => $"{p.HeroType}@{(int)p.PlacedSlot}")];

    public static TheoryData<string, string[]> Edits => new()
    {
        { "legacy swap", ["Cannoneer@3", "Archer@2", "FireMage@1"] },
        { "legacy join", ["Cannoneer@1", "Archer@2", "FireMage@3", "Tsuki@5"] },
        { "unequip", ["Cannoneer@1", "FireMage@3"] },
        { "collection equip", ["Cannoneer@1", "Tsuki@2", "FireMage@3", "BirdBomber@4"] },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void ARosterEdit_ReachesTheFile_WithTheAutosave(string edit, string[] expected)
    {
        if (edit == "collection equip") Roster(HeroType.Cannoneer, HeroType.Archer, HeroType.FireMage, HeroType.BirdBomber);
        else Roster(HeroType.Cannoneer, HeroType.Archer, HeroType.FireMage);
        Root.SaveData(true);
        Assert.True(edit switch
        {
            "legacy swap" => Assignments.TryAssignLegacyPopupHero(HeroType.Cannoneer, (int)HeroType.FireMage, (CastleSlotPosition)3, 0),
            "legacy join" => Assignments.TryAssignLegacyPopupHero(HeroType.Tsuki, -1, (CastleSlotPosition)5, 0),
            // A full castle: the hero takes the place's cell.
            "collection equip" => Assignments.EquipFromCollection(HeroType.Tsuki, 1),
            _ => Assignments.Unequip(HeroType.Archer),
        });
        Assert.True(_f.Run.RunUntil(() => StoredHeroes().SequenceEqual(expected), 600), string.Join(",", StoredHeroes()));

    }
}
