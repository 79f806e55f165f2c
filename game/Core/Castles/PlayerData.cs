using System.Text.Json;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Core.Castles;

/// <summary>
/// A fixed castle with heroes and a profile: the first-start template of the player, read from
/// "setup/InitSetup.json". Read-only at run time; callers take copies through the clone operations.
/// </summary>
public class PlayerData
{
    public const string ContentName = "setup/InitSetup.json";

    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public CastleData CastleData = new() { castleSlotDatasOrigin = EmptyColumns() };
    public List<HeroSlotData> HeroSlotData = [];
    public List<HeroSave> HeroSaves = [];
    public bool PickLigaPlayerInfo;
    public PlayerInfo playerInfo = new() { PlayerName = "Player", PlayerLevel = 1, ImageID = 1 };

    public CastleData CloneCastleData() => new(CastleData);

    public List<HeroSave> CloneHeroSaves() => HeroSaves.Select(h => new HeroSave(h)).ToList();

    public List<HeroSlotData> CloneHeroSlotData() => HeroSlotData.Select(h => new HeroSlotData(h)).ToList();

    public PlayerInfo ClonePlayerInfo() => new(playerInfo);

    /// <summary>The asset's authored values over its defaults; the defaults alone (with an error
    /// line) when the file is missing or unreadable.</summary>
    public static PlayerData Load(Func<string, string?> loadText, string name = ContentName) =>
        AuthoredJson.Load<PlayerData>(loadText, name, s_json, "Player data", "is missing; using the built-in defaults.");

    static CastleSlotData[] EmptyColumns() =>
        Enumerable.Range(1, 9).Select(p => new CastleSlotData { SlotPosition = (CastleSlotPosition)p, CastleSlotDataLayer = [] }).ToArray();
}
