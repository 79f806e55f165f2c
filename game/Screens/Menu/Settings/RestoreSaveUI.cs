using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Menu.Settings;

/// <summary>
/// Asks before a kept save is brought back: lists each one with when it was kept and what the current save
/// has that it lacks (as the cloud save's rule counts it), and hands the one the player picks to
/// <see cref="OnRestore"/>; Cancel changes nothing.
/// </summary>
public sealed class RestoreSaveUI : Behaviour
{
    [Needs] readonly ServiceRef<ICloudSaveController> _cloudSaveController = default;

    public SceneObject? RowTemplate;
    public Transform? Rows;

    /// <summary>The player chose to bring back the kept save of this name.</summary>
    [NoClone] public Action<string>? OnRestore;

    [NoClone] readonly List<SceneObject> _rows = [];

    public IReadOnlyList<SceneObject> ShownRows => _rows;

    protected override void Awake() =>
        UIPanel.FindDescendant(SceneObject, "BTN_RestoreCancel")?.GetComponent<Button>()?.OnClick.AddListener(Close);

    public void Open()
    {
        foreach (SceneObject row in _rows) SceneObject.Destroy(row);
        _rows.Clear();
        IReadOnlyList<EarlierSave> offered = _cloudSaveController.Value?.DescribeSaveBackups() ?? [];
        if (RowTemplate is null || Rows is null) return;
        foreach (EarlierSave earlier in offered)
        {
            SceneObject row = SceneObject.Instantiate(RowTemplate, Rows);
            row.Name = "RestoreRow_" + earlier.Copy.FileName;
            row.SetActive(true);
            UIPanel.FindDescendant(row, "Name")!.GetComponent<Label>()!.Text = Title(earlier.Copy);
            UIPanel.FindDescendant(row, "Lacks")!.GetComponent<Label>()!.Text = Lacks(earlier.Lacks);
            string fileName = earlier.Copy.FileName;
            UIPanel.FindDescendant(row, "BTN_RestoreThis")!.GetComponent<Button>()!.OnClick.AddListener(() => Choose(fileName));
            _rows.Add(row);
        }
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);

    void Choose(string fileName)
    {
        Close();
        OnRestore?.Invoke(fileName);
    }

    /// <summary>What the copy is and when it was kept, in the player's time.</summary>
    public static string Title(KeptSave copy)
    {
        (string key, string fallback) = copy.Kind switch
        {
            KeptSaveKind.BeforeCloud => ("BeforeCloudX", "Kept before a cloud save, {0}"),
            KeptSaveKind.ReplacedCloudCopy => ("ReplacedCloudCopyX", "Cloud save this device replaced, {0}"),
            _ => ("ReplacedByRestoreX", "Replaced by a restore, {0}"),
        };
        return LocaHelper.ApplyArgs(LocaHelper.GetTerm(Path + key, fallback), [LoadingManager.BackupTime(copy.KeptUtc, DeviceClock.LocalZone)]);
    }

    /// <summary>"Your current save has more: Battles 1 · Coins 35" (numbers as the player's language writes them), or that it has none of these more.</summary>
    public static string Lacks(IReadOnlyList<SaveLack> lacks)
    {
        if (lacks.Count == 0)
            return LocaHelper.GetTerm(Path + "LacksNothing", "Your current save has no more battles, trophies, currencies or cards than this one.");
        string listed = string.Join(" · ", lacks.Select(l => Word(l.Kind) + " " + l.Amount.ToString("N0", LocaHelper.NumberCulture)));
        return LocaHelper.ApplyArgs(LocaHelper.GetTerm(Path + "LacksX", "Your current save has more: {0}"), [listed]);
    }

    const string Path = "RestoreSave/";

    static string Word(SaveLackKind kind) => kind switch
    {
        SaveLackKind.Battles => LocaHelper.GetTerm(Path + "Battles", "Battles"),
        SaveLackKind.Trophies => LocaHelper.GetSingleWord("Trophies"),
        SaveLackKind.Coins => LocaHelper.GetTerm("Account/Coins", "Coins"),
        SaveLackKind.Gems => LocaHelper.GetSingleWord("Gems"),
        SaveLackKind.Bricks => LocaHelper.GetSingleWord("Bricks"),
        SaveLackKind.WildCards => LocaHelper.GetSingleWord("WildCards"),
        SaveLackKind.Heroes => LocaHelper.GetSingleWord("Heroes"),
        SaveLackKind.HeroLevels => LocaHelper.GetTerm(Path + "HeroLevels", "Hero levels"),
        SaveLackKind.HeroCards => LocaHelper.GetTerm(Path + "HeroCards", "Hero cards"),
        SaveLackKind.Spells => LocaHelper.GetSingleWord("Spells"),
        SaveLackKind.SpellLevels => LocaHelper.GetTerm(Path + "SpellLevels", "Spell levels"),
        _ => LocaHelper.GetTerm(Path + "SpellCards", "Spell cards"),
    };
}
