/*
 * Turns balancing JSON into one filled set of tables. The static entry point parses the text,
 * checks the outer array and hands its elements to a private reader made for that single call,
 * which walks the sections in a fixed order and gives back its tables only after the last one. The
 * order matters where one section looks up rows of another: hero stats need the damage shares and
 * the ultimates to be in place. Small generic helpers deserialize a section, drop null rows and
 * either refuse or collect repeated keys. Faults surface as one exception type, which the loading
 * code catches to fall back to another variant.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Balancing;

/// <summary>
/// Reads the text of a balancing file into a new set of tables. The file is a JSON array of 26
/// sections told apart by position (25 are accepted; later ones are ignored). Any fault throws a
/// <see cref="BalancingFormatException"/>, so a half-read file never reaches the game.
/// </summary>
internal sealed class BalancingFileReader
{
    /// <summary>
    /// With at least 25 elements, indexes 0 to 24 exist, so the steps below index them without a
    /// check; only index 25 needs a length test before use.
    /// </summary>
    public const int MinSectionCount = 25;
    public const int SectionCount = 26;

    static readonly BalancingJsonContext s_json = BalancingJsonContext.Default;

    /// <summary>
    /// Filled step by step while reading and returned only after every step has passed, so an
    /// exception leaves the caller without a partial set.
    /// </summary>
    readonly BalancingTables _tables = new();
    /// <summary>
    /// These elements are views into the parsed document and can be read only until it is disposed,
    /// so a reader must not outlive the call that made it.
    /// </summary>
    readonly JsonElement[] _sections;
    readonly int _spellVersion;
    readonly int _maxArena;

    BalancingFileReader(JsonElement[] sections, int spellVersion, int maxArena)
    {
        _sections = sections;
        _spellVersion = spellVersion;
        _maxArena = maxArena;
    }

    /// <param name="spellVersion">Chooses the arena reward track "P" + (version + 1).</param>
    /// <param name="maxArena">The arena multipliers must have a row for every arena 1 to this.</param>
    public static BalancingTables Read(string text, int spellVersion, int maxArena)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new BalancingFormatException("The balancing file is not valid JSON: " + e.Message, e);
        }
        // The document has to stay open until all sections are read, because the elements point
        // into its memory. The tables hold deserialized rows, which remain usable afterwards.
        using (document)
        {
            JsonElement root = document.RootElement;
            // Checked before the length is asked for, since that call throws an
            // InvalidOperationException on anything but an array, which the loader does not catch.
            if (root.ValueKind != JsonValueKind.Array)
                throw new BalancingFormatException("The balancing file must be a JSON array of sections.");
            int count = root.GetArrayLength();
            if (count < MinSectionCount)
                throw new BalancingFormatException($"The balancing file has {count} sections; at least {MinSectionCount} are needed.");
            // An array of 30 gives 26 elements and one of 25 gives 25, so the length tells later
            // whether the last, optional section is there.
            var sections = new JsonElement[Math.Min(count, SectionCount)];
            for (int i = 0; i < sections.Length; i++) sections[i] = root[i];
            var reader = new BalancingFileReader(sections, spellVersion, maxArena);
            reader.ReadAll();
            return reader._tables;
        }
    }

    /// <summary>
    /// Three rules for repeated keys are in use here: Add refuses them, Append collects the rows in
    /// a list, and a plain indexer assignment lets the later row win. Choose deliberately when
    /// adding a section. The damage shares come first because the hero stats look them up.
    /// </summary>
    void ReadAll()
    {
        BalancingTables t = _tables;
        foreach (var row in Rows(0, s_json.JsonDataContainerHeroDamageDistInfoData))
            Add(t.heroDamageDistData, row.HeroID, row, 0);
        foreach (var row in Rows(1, s_json.JsonDataContainerStructerInfoData))
            Add(t.structerData, row.Level, row, 1);
        t.buildingSlotCostData.AddRange(Rows(2, s_json.JsonDataContainerBuildingSlotCostInfoDataContainer));
        foreach (var row in Rows(3, s_json.JsonDataContainerHeroUpgradeCostInfoData))
            Add(t.heroUpgradeCostData, row.Level, row, 3);
        // Must run before the hero stats, which attach these ultimates level by level; in the
        // other order heroes would be stored without them and no error would show.
        ReadUltimates();
        ReadHeroStats();
        foreach (var row in Rows(5, s_json.JsonDataContainerPlayerLevelInfoData))
            Add(t.playerLevelData, row.Level, row, 5);
        // Section 19 appends to this same table further down, so an arena's list holds its rows
        // from here first and then those from there.
        foreach (var row in Rows(6, s_json.JsonDataContainerChestInfoData))
            Append(t.chestData, row.Arena, row);
        t.gameRewardData.AddRange(Rows(7, s_json.JsonDataContainerGameRewardInfoData));
        foreach (var row in Rows(8, s_json.JsonDataContainerPlayerEnemyInfoData))
            t.playerEnemyData[row.ResourceTrophies] = row;
        foreach (var row in Rows(9, s_json.JsonDataContainerLigaRewardInfoData))
            Append(t.ligaRewardData, row.Arena, row);
        ReadProgressTrack();
        t.victoryDamageData.AddRange(Rows(12, s_json.JsonDataContainerVictoryDamageInfoData));
        foreach (var row in Rows(13, s_json.JsonDataContainerChestProgressInfoData))
            Append(t.chestProgressData, row.RewardIndex, row);
        foreach (var row in Rows(14, s_json.JsonDataContainerHeroUltimateDescriptionInfo))
            Add(t.heroUltimateDescriptionData, row.HeroID, row, 14);
        foreach (var row in Rows(16, s_json.JsonDataContainerSpellUpgradeCostInfoData))
            Add(t.spellUpgradeCostData, row.Level, row, 16);
        ReadSpellStats();
        ReadMonetization();
        foreach (var row in Rows(19, s_json.JsonDataContainerChestInfoData))
            Append(t.chestData, row.Arena, row);
        foreach (var row in Rows(20, s_json.JsonDataContainerEnemyHeroSelectionInfoData))
        {
            // Rows without a positive arena or without any hero chances are skipped quietly
            // instead of failing the load, so an arena may end up with no entry.
            if (row.Arena < 1 || row.HeroChances is null || row.HeroChances.Count == 0) continue;
            t.enemyHeroSelectionData[row.Arena] = row;
        }
        // Days are numbered by position, not by a field: the first row gets key 1, the second key
        // 2. Null rows are already dropped, so the numbering has no gaps, but reordering rows in
        // the file changes the days.
        foreach (var row in Rows(21, s_json.JsonDataContainerDailyLoginInfoData))
            t.dailyLoginData[t.dailyLoginData.Count + 1] = row;
        foreach (var row in Rows(22, s_json.JsonDataContainerWildCardsArenaInfoData))
            Add(t.wildCardsArenaData, row.Arena, row, 22);
        foreach (var row in Rows(24, s_json.JsonDataContainerDailyChestTypeInfoData))
            Add(t.dailyChestTypeData, row.Arena, row, 24);
        ReadSeasonPassRewardTiers();
    }

    void ReadUltimates()
    {
        foreach (var row in Rows(15, s_json.JsonDataContainerHeroUltimateJsonData))
        {
            var levels = new Dictionary<int, UltimateStats>(row.data.Count);
            for (int i = 0; i < row.data.Count; i++)
                levels[i + 1] = new UltimateStats(row.HeroID, row.data[i] ?? throw EmptyLevel(15, HeroName(row.HeroID), i + 1));
            Add(_tables.ultimateStatContainerData, row.HeroID, levels, 15);
        }
    }

    void ReadHeroStats()
    {
        // Three sections feed one hero table, so a hero may appear in only one of them; a second
        // appearance, even in another section, is refused as a repeated key.
        foreach (int section in (ReadOnlySpan<int>)[4, 11, 23])
        {
            foreach (var row in Rows(section, s_json.JsonDataContainerHeroJsonData))
            {
                if (!_tables.heroDamageDistData.TryGetValue(row.HeroID, out var shares))
                    throw new BalancingFormatException(
                        $"Balancing section {section} has stats for hero {HeroName(row.HeroID)}, which has no damage share row in section 0.");
                // A hero without ultimates is allowed: the lookup then yields null and the stats
                // are stored without one being attached.
                _tables.ultimateStatContainerData.TryGetValue(row.HeroID, out var ultimates);
                var levels = new Dictionary<int, HeroStats>(row.data.Count);
                for (int i = 0; i < row.data.Count; i++)
                {
                    var level = row.data[i] ?? throw EmptyLevel(section, HeroName(row.HeroID), i + 1);
                    var stats = new HeroStats(row.HeroID, level, shares);
                    // The two lists may differ in length. With 10 stat levels and 3 ultimates,
                    // only levels 1 to 3 get one; ultimates beyond the last stat level go unused
                    // here.
                    if (ultimates is not null && ultimates.TryGetValue(i + 1, out var ultimate)) stats.Ultimate = ultimate;
                    levels[i + 1] = stats;
                }
                Add(_tables.heroStatContainerData, row.HeroID, levels, section);
            }
        }
    }

    void ReadProgressTrack()
    {
        const int index = 10;
        if (_spellVersion < 0)
            throw new BalancingFormatException($"Player progression version must be zero or greater, got {_spellVersion}.");
        // Version 0 selects "P1" and version 2 selects "P3".
        string key = "P" + (_spellVersion + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        JsonElement section = _sections[index];
        JsonElement track = default;
        bool found = false;
        // This section is not read through the shared container helper, because it may be either
        // an object of tracks by key or, for "P1" only, a single track with its own data array. A
        // keyed "P1" is preferred over the single form.
        if (section.ValueKind == JsonValueKind.Object)
        {
            if (section.TryGetProperty(key, out track))
                found = true;
            else if (key == "P1" && section.TryGetProperty("data", out JsonElement own) && own.ValueKind == JsonValueKind.Array)
                (track, found) = (section, true);
        }
        JsonElement data = default;
        // The order of these tests matters: looking up a property on an element that is not an
        // object throws, so the kind is tested first.
        if (!found || track.ValueKind != JsonValueKind.Object || !track.TryGetProperty("data", out data) || data.ValueKind != JsonValueKind.Array)
            throw new BalancingFormatException(
                "Player progression " + key + " at index 10 is missing or has no data array. Export the requested version as {" + key + ":{data:[...]}}.");
        foreach (JsonElement element in data.EnumerateArray())
        {
            // Rows whose "AR" is absent, null or blank are passed over before deserializing, so
            // bad values in their other fields cannot fail the load.
            if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("AR", out JsonElement arena)) continue;
            if (arena.ValueKind == JsonValueKind.Null) continue;
            if (arena.ValueKind == JsonValueKind.String && string.IsNullOrWhiteSpace(arena.GetString())) continue;
            var row = Deserialize(index, element, s_json.PlayerProgressInfoData);
            if (row is not null) Append(_tables.playerProgressData, row.Arena, row);
        }
    }

    void ReadSpellStats()
    {
        // As with heroes, the position in the list gives the level from 1, and a null entry or a
        // repeated spell id fails the load.
        foreach (var row in Rows(17, s_json.JsonDataContainerSpellJsonData))
        {
            var levels = new Dictionary<int, SpellStatInfoJsonData>(row.data.Count);
            for (int i = 0; i < row.data.Count; i++)
                levels[i + 1] = row.data[i] ?? throw EmptyLevel(17, ((SpellId)row.SpellID).ToString(), i + 1);
            Add(_tables.spellStatContainerData, row.SpellID, levels, 17);
        }
    }

    void ReadMonetization()
    {
        const int index = 18;
        JsonElement section = _sections[index];
        if (section.ValueKind != JsonValueKind.Object)
            throw new BalancingFormatException("Monetization balancing data at index 18 is missing or empty.");
        var data = Deserialize(index, section, s_json.MonetizationJsonData)
            ?? throw new BalancingFormatException("Monetization balancing data at index 18 is missing or empty.");
        BalancingTables t = _tables;

        foreach (var row in NonNull(data.IapOffers))
        {
            IAPOfferType type = row.OfferType;
            // An offer with type -1 and exactly one hero takes its type from that hero if it is
            // one of the two below. Otherwise it keeps -1, and several such rows would share that
            // key, the last one staying.
            if ((int)type == -1 && row.Heroes is { Count: 1 })
            {
                if (row.Heroes[0] == (int)HeroType.Tsuki) type = IAPOfferType.MoonMaidenPack;
                else if (row.Heroes[0] == (int)HeroType.VampireHunter) type = IAPOfferType.VampireHuntPack;
            }
            t.iAPOfferPackageData[type] = row;
        }
        // These lists are optional: a missing one leaves its table empty. A repeated id or step
        // replaces the earlier row without an error.
        foreach (var row in NonNull(data.GemPacks)) t.gemPackData[row.Id] = row;
        foreach (var row in NonNull(data.WildCardPacks)) t.wildCardPackData[row.Id] = row;
        foreach (var row in NonNull(data.GoldPacks)) t.goldPackData[row.Id] = row;
        foreach (var row in NonNull(data.WoodPacks)) t.woodPackData[row.Id] = row;
        foreach (var row in NonNull(data.ShopChests)) t.shopChestData[row.Id] = row;
        foreach (var row in NonNull(data.BattlePass)) t.battlePassData[row.Step] = row;
        // Both lists share one table keyed by name, so a boost pack replaces an arena unlock pack
        // of the same name. Rows without a name are left out, having no usable key.
        foreach (var row in NonNull(data.ArenaUnlockPack).Concat(NonNull(data.BoostPack)))
            if (!string.IsNullOrWhiteSpace(row.Name)) t.specialOfferPackData[row.Name] = row;

        // From here on the lists must have rows, and a repeated forge pass cycle or multiplier
        // arena fails the load.
        foreach (var row in Required(data.ForgePass, "FP"))
            Add(t.forgePassData.ForgePassInfoData, row.Cycle, row, index, "FP");
        t.forgePassData.ForgePassCyles.AddRange(Required(data.ForgePassCyles, "FPC"));
        ReadArenaMultipliers(Required(data.ResourceArenaMutlipleir, "RAM"), t.resourceArenaMultiplierData, "RAM");
        ReadArenaMultipliers(Required(data.WildCardsArenaMutlipleir, "WCAM"), t.wildCardsArenaMultiplierData, "WCAM");
    }

    /// <summary>
    /// Repeats are refused while adding, then gaps are looked for. With a highest arena of 15,
    /// arenas 1 to 15 each need a row; rows outside that range are kept without complaint.
    /// </summary>
    void ReadArenaMultipliers(List<ValueArenaMultiplierInfoData> rows, Dictionary<int, ValueArenaMultiplierInfoData> table, string key)
    {
        foreach (var row in rows) Add(table, row.Arena, row, 18, key);
        for (int arena = 1; arena <= _maxArena; arena++)
            if (!table.ContainsKey(arena))
                throw new BalancingFormatException($"Monetization balancing data \"{key}\" has no multiplier for arena {arena}.");
    }

    static List<T> Required<T>(JsonDataContainer<T>? container, string key) where T : class
    {
        var rows = NonNull(container);
        // Null rows are removed before counting, so a list holding nothing but nulls is treated
        // like a missing one.
        if (rows.Count == 0)
            throw new BalancingFormatException($"Monetization balancing data at index 18 has no \"{key}\" rows.");
        return rows;
    }

    /// <summary>
    /// The one section whose absence does not fail the load: when it is missing, null or without
    /// data, an error is logged and the table stays empty. A value of another kind that is not an
    /// object still throws.
    /// </summary>
    void ReadSeasonPassRewardTiers()
    {
        _tables.seasonPassRewardTiers.Clear();
        JsonDataContainer<SeasonPassRewardTierInfoData>? container = null;
        if (_sections.Length > 25 && _sections[25].ValueKind != JsonValueKind.Null)
            container = Container(25, s_json.JsonDataContainerSeasonPassRewardTierInfoData);
        if (container?.data is null)
        {
            Log.Error("Season pass reward tier data at index 25 is missing.");
            return;
        }
        foreach (var row in container.data)
        {
            // A faulty row costs only itself, with a log line, while the rest are kept; for a
            // repeated arena the last row wins.
            if (row is null || row.Arena <= 0)
            {
                Log.Error("Season pass reward tier data contains an invalid arena.");
                continue;
            }
            _tables.seasonPassRewardTiers[row.Arena] = row;
        }
    }

    List<T> Rows<T>(int index, JsonTypeInfo<JsonDataContainer<T>> info) where T : class =>
        NonNull(Container(index, info));

    JsonDataContainer<T> Container<T>(int index, JsonTypeInfo<JsonDataContainer<T>> info) where T : class
    {
        JsonElement section = _sections[index];
        if (section.ValueKind != JsonValueKind.Object)
            throw new BalancingFormatException($"Balancing section {index} is not an object.");
        // The section is known to be an object here, and deserializing gives null only for a JSON
        // null, so the result cannot be null.
        return Deserialize(index, section, info)!;
    }

    /// <summary>
    /// Turns the serializer's exceptions into the format exception, adding the section index,
    /// because the loader's fallback reacts to that type only.
    /// </summary>
    static T? Deserialize<T>(int index, JsonElement element, JsonTypeInfo<T> info)
    {
        try
        {
            return element.Deserialize(info);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            throw new BalancingFormatException($"Balancing section {index} could not be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Accepts a missing container or data list and gives an empty list, so callers can loop
    /// without null checks. Dropping null rows moves later ones up, which matters where position is
    /// the key.
    /// </summary>
    static List<T> NonNull<T>(JsonDataContainer<T>? container) where T : class
    {
        var rows = new List<T>(container?.data?.Count ?? 0);
        if (container?.data is null) return rows;
        foreach (T? row in container.data)
            if (row is not null) rows.Add(row);
        return rows;
    }

    /// <summary>
    /// The optional part only names the list in the message, for section 18, where several lists
    /// share one index.
    /// </summary>
    static void Add<TValue>(Dictionary<int, TValue> table, int key, TValue value, int index, string? part = null)
    {
        if (!table.TryAdd(key, value))
            throw new BalancingFormatException(part is null
                ? $"Balancing section {index} repeats the key {key}."
                : $"Balancing section {index} repeats the key {key} in \"{part}\".");
    }

    /// <summary>
    /// Keeps rows of the same key in reading order; the first row of a key creates its list, which
    /// is stored in the table before the row is added.
    /// </summary>
    static void Append<TValue>(Dictionary<int, List<TValue>> table, int key, TValue value)
    {
        if (!table.TryGetValue(key, out var list)) table[key] = list = [];
        list.Add(value);
    }

    static BalancingFormatException EmptyLevel(int index, string owner, int level) =>
        new($"Balancing section {index} has no values for {owner} at level {level}.");

    static string HeroName(int heroType) => ((HeroType)heroType).ToString();
}
