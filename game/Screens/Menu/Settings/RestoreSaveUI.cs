using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Accounts;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Menu.Settings;

/// <summary>
/// Asks before a kept save is brought back: lists each one with what it is, when it was last played, what it holds
/// and what the current save has that it lacks, and hands the one the player picks to <see cref="OnRestore"/>; a copy the
/// player dismisses (a second press confirms) is given up and leaves the card. Cancel changes nothing.
/// </summary>
public sealed class RestoreSaveUI : Behaviour
{
    [Needs] readonly ServiceRef<ICloudSaveController> _cloudSaveController = default;

    public SceneObject? RowTemplate;
    public Transform? Rows;

    /// <summary>The player chose to bring back the kept save of this name.</summary>
    [NoClone] public Action<string>? OnRestore;

    [NoClone] readonly List<SceneObject> _rows = [];
    [NoClone] readonly HashSet<string> _armed = new(StringComparer.Ordinal);

    public IReadOnlyList<SceneObject> ShownRows => _rows;

    protected override void Awake() =>
        UIPanel.FindDescendant(SceneObject, "BTN_RestoreCancel")?.GetComponent<Button>()?.OnClick.AddListener(Close);

    public void Open()
    {
        foreach (SceneObject row in _rows) SceneObject.Destroy(row);
        _rows.Clear();
        _armed.Clear();
        IReadOnlyList<EarlierSave> offered = _cloudSaveController.Value?.DescribeSaveBackups() ?? [];
        if (RowTemplate is null || Rows is null) return;
        foreach (EarlierSave earlier in offered)
        {
            SceneObject row = SceneObject.Instantiate(RowTemplate, Rows);
            row.Name = "RestoreRow_" + earlier.Copy.FileName;
            row.SetActive(true);
            UIPanel.FindDescendant(row, "Name")!.GetComponent<Label>()!.Text = Title(earlier.Copy.Kind, earlier.PlayedUtc);
            UIPanel.FindDescendant(row, "Holds")!.GetComponent<Label>()!.Text = Holds(earlier.Holds);
            UIPanel.FindDescendant(row, "Lacks")!.GetComponent<Label>()!.Text = Lacks(earlier.Lacks);
            string fileName = earlier.Copy.FileName;
            UIPanel.FindDescendant(row, "BTN_RestoreThis")!.GetComponent<Button>()!.OnClick.AddListener(() => Choose(fileName));
            Button dismiss = UIPanel.FindDescendant(row, "BTN_DismissThis")!.GetComponent<Button>()!;
            dismiss.OnClick.AddListener(() => Dismiss(row, dismiss, fileName));
            _rows.Add(row);
        }
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);

    // Giving a copy up loses what it holds: the first press asks, the second gives it up.
    void Dismiss(SceneObject row, Button button, string fileName)
    {
        if (_armed.Add(fileName))
        {
            Label caption = button.GetComponentInChildren<Label>(true)!;
            if (caption.GetComponent<LocalizedLabel>() is { } localized)
            {
                localized.Fallback = "Dismiss for good";
                localized.Term = Path + "DismissSure";
            }
            else caption.Text = LocaHelper.GetTerm(Path + "DismissSure", "Dismiss for good");
            return;
        }
        if (_cloudSaveController.Value?.DismissSaveBackup(fileName) != true) return;
        _rows.Remove(row);
        SceneObject.Destroy(row);
        if (_rows.Count == 0) Close();
    }

    void Choose(string fileName)
    {
        Close();
        OnRestore?.Invoke(fileName);
    }

    /// <summary>What the copy is and when it was last played, in the player's time.</summary>
    public static string Title(KeptSaveKind kind, DateTime playedUtc)
    {
        (string key, string fallback) = kind switch
        {
            KeptSaveKind.BeforeCloud => ("BeforeCloudX", "Kept before a cloud save, last played {0}"),
            KeptSaveKind.ReplacedCloudCopy => ("ReplacedCloudCopyX", "Cloud save this device replaced, last played {0}"),
            _ => ("ReplacedByRestoreX", "Replaced by a restore, last played {0}"),
        };
        return LocaHelper.ApplyArgs(LocaHelper.GetTerm(Path + key, fallback), [LoadingManager.BackupTime(playedUtc, DeviceClock.LocalZone)]);
    }

    /// <summary>"It holds: Arena 4 · Trophies 1,240 · Battles 12 · Coins 1,240 · Gems 35 · Wild cards 4 · Heroes 5" (numbers as the player's language writes them).</summary>
    public static string Holds(AccountProgressSummary holds)
    {
        (SaveLackKind Kind, long Amount)[] counted = [(SaveLackKind.Trophies, holds.Trophies), (SaveLackKind.Battles, holds.Battles),
            (SaveLackKind.Coins, holds.Coins), (SaveLackKind.Gems, holds.Gems), (SaveLackKind.WildCards, holds.WildCards), (SaveLackKind.Heroes, holds.Heroes)];
        string arena = LocaHelper.GetPhrase("ArenaX", holds.Arena.ToString("N0", LocaHelper.NumberCulture)).Replace(' ', NoBreak);
        string listed = string.Join(" · ", counted.Select(c => Counted(c.Kind, c.Amount)).Prepend(arena));
        return LocaHelper.ApplyArgs(LocaHelper.GetTerm(Path + "HoldsX", "It holds: {0}"), [listed]);
    }

    /// <summary>"Your current save has more: Battles 1 · Coins 35" (numbers as the player's language writes them), or that it has none of these more.</summary>
    public static string Lacks(IReadOnlyList<SaveLack> lacks)
    {
        if (lacks.Count == 0)
            return LocaHelper.GetTerm(Path + "LacksNothing", "Your current save has no more battles, trophies, currencies or cards than this one.");
        string listed = string.Join(" · ", lacks.Select(l => Counted(l.Kind, l.Amount)));
        return LocaHelper.ApplyArgs(LocaHelper.GetTerm(Path + "LacksX", "Your current save has more: {0}"), [listed]);
    }

    const string Path = "RestoreSave/";

    // A line breaks between the counts, never inside one.
    const char NoBreak = '\u00A0';

    static string Counted(SaveLackKind kind, long amount) => Word(kind) + NoBreak + amount.ToString("N0", LocaHelper.NumberCulture);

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
