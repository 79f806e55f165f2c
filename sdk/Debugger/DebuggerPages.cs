using Bastionfray.Sdk.Core;
using Bastionfray.Sdk.AdNetwork;

namespace Bastionfray.Sdk.Debugger;

/// <summary>The pages the debugger shows: the SDK's own, and those the game adds. A compiled list, so
/// nothing is looked up by name.</summary>
public sealed class DebuggerPages
{
    public const string LogTag = "DebugCustomUtility";

    readonly List<(string Name, Func<CustomDebugger> Make)> _pages =
    [
        (nameof(KeshDebuggerScreen), () => new KeshDebuggerScreen()),
        (nameof(KeshContextSDKDebuggerScreen), () => new KeshContextSDKDebuggerScreen()),
        (nameof(SettingsDebuggerScreen), () => new SettingsDebuggerScreen()),
        (nameof(StorageDebugger), () => new StorageDebugger()),
        (nameof(DailyRewardsDebugger), () => new DailyRewardsDebugger()),
    ];

    public void Add<T>() where T : CustomDebugger, new() => Add(typeof(T).Name, () => new T());

    /// <summary>A page that <paramref name="make"/> builds, under <paramref name="name"/>; a second page of the same name is left out.</summary>
    public void Add(string name, Func<CustomDebugger> make)
    {
        if (_pages.All(p => p.Name != name)) _pages.Add((name, make));
    }

    /// <summary>One instance of each page, sorted by order index and then by title in ordinal order.</summary>
    public List<CustomDebugger> Create()
    {
        var pages = new List<CustomDebugger>(_pages.Count);
        foreach (var (name, make) in _pages)
        {
            SdkLog.Main.InfoTag(LogTag, $"CustomDebugger '{name}' found");
            pages.Add(make());
        }
        return [.. pages.OrderBy(p => p.GetOrderIndex()).ThenBy(p => p.GetTitle(), StringComparer.Ordinal)];
    }
}
