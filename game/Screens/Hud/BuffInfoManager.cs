/*
 * Registers itself as a world service from Awake to OnDestroy and keeps a list of the bubbles that
 * subscribed. Show hides the live bubbles in that list before opening the requested one, so a
 * bubble that has not subscribed stays open.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>Keeps at most one buff description open: showing one through it closes the others.</summary>
public sealed class BuffInfoManager : Behaviour
{
    [NoClone] public List<BuffInfoUI> buffInfoList = [];

    protected override void Awake() => World.Services.Set(this);

    protected override void OnDestroy() => World.Services.Remove(this);

    public void Subscribe(BuffInfoUI buffInfo)
    {
        if (buffInfo is not null && !buffInfoList.Contains(buffInfo)) buffInfoList.Add(buffInfo);
    }

    public void Unsubscribe(BuffInfoUI buffInfo) => buffInfoList.Remove(buffInfo);

    public void Show(BuffInfoUI buffInfo, RectTransform? anchor)
    {
        HideAll();
        buffInfo.Show(anchor);
    }

    public void HideAll()
    {
        // Loops over a copy, so the list may change while bubbles hide; dead entries are skipped.
        foreach (BuffInfoUI info in buffInfoList.ToArray())
            if (info is { IsAlive: true }) info.Hide();
    }

    public static string GetSpellDescription(SpellId spellId) => LocaHelper.GetSpellDescription(spellId);
}
