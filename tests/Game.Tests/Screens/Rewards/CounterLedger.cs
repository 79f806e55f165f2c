using System.Globalization;
using System.Text.RegularExpressions;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyLogin;

namespace Bastionfray.Game.Tests.Screens.Rewards;

/// <summary>
/// What the main menu's coin and brick counters were told of, frame by frame, from what the player saw: a result screen
/// tells its match's pay-out, a reward screen its batch, a notice the amounts it names, the login screen the day claimed on
/// it. A counter may rise only to what it started with plus what was told of (up to what was booked), less what was spent,
/// and may fall only below the lowest that stood since it was last seen, that is after a spend.
/// </summary>
internal sealed class CounterLedger : IDisposable
{
    sealed class Counter(int start)
    {
        readonly int _start = start;
        public int Booked, Told, Spent, Held = start, Last = -1, Floor = int.MaxValue;

        public int Ceiling => Math.Max(0, _start + Math.Min(Booked, Told) - Spent);
    }

    public static readonly InventoryItemType[] Counted = [InventoryItemType.Coins, InventoryItemType.BuildMaterials];

    readonly UIDirector _director;
    readonly Dictionary<InventoryItemType, Counter> _counters = [];
    readonly List<string> _untoldNotices = [];
    readonly HashSet<RewardSet> _toldBatches = new(ReferenceEqualityComparer.Instance);
    readonly Action<EventArg[]> _raised;
    GameCompletedUI? _toldResult;

    /// <summary>Each frame in which a counter rose above what it was told of, or fell with no spend below it.</summary>
    public List<string> Problems { get; } = [];

    /// <param name="told">What the counters had told when the last run ended, for a ledger of the run after it: what the
    /// inventory holds beyond it is booked and not told.</param>
    public CounterLedger(UIDirector director, IReadOnlyDictionary<InventoryItemType, int>? told = null)
    {
        _director = director;
        foreach (InventoryItemType item in Counted) _counters[item] = new Counter(told?[item] ?? Inventory(item));
        _raised = args =>
        {
            if (args[0].valueBool) _untoldNotices.Add(args[0].valueString);
        };
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, _raised);
    }

    public void Dispose() => OWKEventManager.StopListeningGeneric(EventName.SpawnFloatingUIText, _raised);

    static int Inventory(InventoryItemType item) => PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, item);

    /// <summary>What the inventory holds now, as last recorded.</summary>
    public int Held(InventoryItemType item) => _counters[item].Held;

    /// <summary>What the counter may show at most now.</summary>
    public int Ceiling(InventoryItemType item) => _counters[item].Ceiling;

    /// <summary>How much was told of so far.</summary>
    public int Told(InventoryItemType item) => _counters[item].Told;

    /// <summary>The batches the reward screen showed, in order.</summary>
    public List<RewardSet> ToldBatches { get; } = [];

    /// <summary>The notices that showed, in order.</summary>
    public List<string> ToldNotices { get; } = [];

    static int Amount(string notice, InventoryItemType item) =>
        Regex.Matches(notice, item == InventoryItemType.Coins ? @"\+([\d,]+) coins" : @"\+([\d,]+) bricks")
            .Sum(m => int.Parse(m.Groups[1].Value, NumberStyles.AllowThousands, CultureInfo.InvariantCulture));

    /// <summary>Books each change of the inventory as a grant or a spend, what the screens say now as told, then checks
    /// each counter in view.</summary>
    public void Record()
    {
        UIPanel? panel = _director.GetCurrentActivePanel();
        string? notice = _director.GetComponentInChildren<FloatingTextPanel>(true)?.ShownAnnouncement;
        List<string> told = notice is null ? [] : _untoldNotices.Where(n => n == notice).ToList();
        _untoldNotices.RemoveAll(n => n == notice);
        RewardSet? batch = panel is RewardUI { Set: { } set } && _toldBatches.Add(set) ? set : null;
        if (batch is not null) ToldBatches.Add(batch);
        if (told.Count > 0) ToldNotices.Add(notice!);
        GameCompletedUI? result = panel?.GetComponent<GameCompletedUI>() is { } screen && !ReferenceEquals(screen, _toldResult) ? _toldResult = screen : null;
        ResourceContainer? bar = (_director.MainMenuePanel as MainMenueUI)?.resourceContainer;
        foreach (InventoryItemType item in Counted)
        {
            Counter counter = _counters[item];
            int held = Inventory(item);
            if (held > counter.Held) counter.Booked += held - counter.Held;
            else counter.Spent += counter.Held - held;
            if (panel is DailyRewardsUI && held > counter.Held) counter.Told += held - counter.Held;
            counter.Held = held;
            counter.Told += told.Sum(n => Amount(n, item)) + (batch?.Granted(item) ?? 0)
                + (result is null ? 0 : item == InventoryItemType.Coins ? result.MatchGoldReward : result.MatchWoodReward);
            counter.Floor = Math.Min(counter.Floor, counter.Ceiling);
            if (bar is not { IsActiveAndEnabled: true } || bar.Displayed(item) is not (>= 0 and var shown)) continue;
            string where = $"{item} {counter.Last} -> {shown} (told {counter.Told} of {counter.Booked} booked, {counter.Spent} spent, at most {counter.Ceiling})"
                + $" on {panel?.SceneObject.Name} under \"{notice}\"";
            // Above what it was told of only while it falls after a spend.
            if (shown > counter.Ceiling && shown > counter.Last) Problems.Add("ahead: " + where);
            if (counter.Last >= 0 && shown < counter.Last && counter.Floor >= counter.Last) Problems.Add("fell: " + where);
            (counter.Last, counter.Floor) = (shown, counter.Ceiling);
        }
    }
}
