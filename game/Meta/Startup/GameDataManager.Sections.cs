/*
 * Moves the player's sections between live objects and the JSON strings FileBasedPrefs holds.
 * ReadSections fills the fields at start-up, from a staged cloud copy and when a save is replaced;
 * the saving code walks Sections and hands entries to StoreSection. SectionStored fires after each
 * key is put in the store.
 */
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Sections;

namespace Bastionfray.Game.Meta.Startup;

// The six sections: their fixed order, how each is read from the save store and stored back.
public sealed partial class GameDataManager
{
    /// <summary>
    /// Evaluated lazily: each field is read when the walk reaches it. Sections not read yet come
    /// out as null, so callers must skip them.
    /// </summary>
    IEnumerable<(string Key, BaseSave? Section)> Sections()
    {
        yield return (OptionsSettings.SAVE_KEY, _optionsSetting);
        yield return (InventoryData.SAVE_KEY, _inventoryData);
        yield return (ProgressSave.SAVE_KEY, _progressSave);
        yield return (AnalyticsSave.SAVE_KEY, _analyticsSave);
        yield return (RankingSave.SAVE_KEY, _rankingSave);
        yield return (TutorialSave.SAVE_KEY, _tutorialSave);
    }

    /// <summary>
    /// A new section type needs an arm here as well as a place in Sections and ReadSections;
    /// without the arm, storing it throws.
    /// </summary>
    static string Serialize(BaseSave section) => section switch
    {
        OptionsSettings s => SaveSectionJson.Serialize(s),
        InventoryData s => SaveSectionJson.Serialize(s),
        ProgressSave s => SaveSectionJson.Serialize(s),
        AnalyticsSave s => SaveSectionJson.Serialize(s),
        RankingSave s => SaveSectionJson.Serialize(s),
        TutorialSave s => SaveSectionJson.Serialize(s),
        _ => throw new ArgumentException("Unknown save section " + section.GetType().Name, nameof(section)),
    };

    void StoreSection(string key, BaseSave section, bool requestWrite)
    {
        FileBasedPrefs.SetString(key, Serialize(section), requestWrite);
        // Hands the change's time to the store, because LateUpdate drops _dirtySince once no
        // section is dirty. For a change at 10.0 s stored at 10.6 s, UnsavedSince then rests on
        // the store's UnwrittenSince alone.
        FileBasedPrefs.NoteUnwrittenSince(_dirtySince);
        SectionStored?.Invoke(key);
    }

    /// <summary>Reads the sections in their fixed order; a missing one is created for a new player and stored.</summary>
    void ReadSections()
    {
        _optionsSetting = ReadSection(OptionsSettings.SAVE_KEY, () => OptionsSettings.ForNewPlayer(Localization), out _);
        Localization.ApplyLanguage(_optionsSetting.Language);
        _inventoryData = ReadSection(InventoryData.SAVE_KEY, () => new InventoryData(), out bool freshInventory);
        if (freshInventory) _inventoryData.StartUp = true;
        _progressSave = ReadSection(ProgressSave.SAVE_KEY, () => new ProgressSave(), out _);
        _analyticsSave = ReadSection(AnalyticsSave.SAVE_KEY, () => new AnalyticsSave(), out _);
        _rankingSave = ReadSection(RankingSave.SAVE_KEY, () => new RankingSave(), out _);
        _tutorialSave = ReadSection(TutorialSave.SAVE_KEY, () => new TutorialSave(), out _);
        _lastPlayed.Read(_inventoryData, _progressSave, _rankingSave);
        // Must follow the progress section: the notices are kept there, through the delegates
        // given in OnAwake.
        _noticeGains.Value.TakeUp();
        // Stays false while the start-up save is uncommitted, which keeps SaveData from writing;
        // CompleteStartupSave sets it.
        IsSaveLoaded = !FileBasedPrefs.IsStartupPending;
    }

    T ReadSection<T>(string key, Func<T> create, out bool created) where T : BaseSave
    {
        string? json = FileBasedPrefs.GetString(key, "");
        created = json is null;
        if (json is null)
        {
            json = SaveSectionJson.Serialize(create());
            FileBasedPrefs.SetString(key, json, true);
            SectionStored?.Invoke(key);
        }
        // JSON that cannot be read throws through ReadSections: TryLoadStartupSave then asks for
        // cloud recovery, and ReplaceSaveAndReload puts the previous save back.
        return SaveSectionJson.Deserialize<T>(json);
    }
}
