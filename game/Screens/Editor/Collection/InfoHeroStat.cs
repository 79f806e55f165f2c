using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Screens.Editor.Collection;

/// <summary>One stat row of the hero details: the current value and, framed, the next level's increment.</summary>
public sealed class InfoHeroStat : Behaviour
{
    public Label? StatCurrent;
    public Label? StatNext;
    public SceneObject? NextStatParent;

    public void InitState(HeroStatType type, int current, int next) => Show(FormatCurrent(type, current), next == -1 ? null : FormatNext(type, next));

    public void InitState(HeroStatType type, float current, float next) => Show(FormatCurrent(type, current), next == -1f ? null : FormatNext(type, next));

    void Show(string current, string? next)
    {
        if (StatCurrent is not null) StatCurrent.Text = current;
        if (StatNext is not null) StatNext.Text = next ?? "";
        // The frame stands for every level with a next row, even a +0; the page's layout hides the empty ones.
        NextStatParent?.SetActive(next is not null);
    }

    /// <summary>Accuracy (a share of 1) as a percentage, radius as "0.00m ", everything else to one decimal
    /// at most: the levels' increments add up in floats, whose sums (136.79999) are not what a person writes.</summary>
    public static string FormatCurrent(HeroStatType type, float value) => type switch
    {
        HeroStatType.Accuracy => Percent(value) + "% ",
        HeroStatType.Radius => LocaHelper.Number(value, "0.00") + "m ",
        _ => Figure(value),
    };

    public static string FormatCurrent(HeroStatType type, int value) => FormatCurrent(type, (float)value);

    /// <summary>"+" and the increment in its stat's form; empty for none.</summary>
    public static string FormatNext(HeroStatType type, float next) => next == 0f ? "" : "+" + type switch
    {
        HeroStatType.Accuracy => Percent(next) + "%",
        HeroStatType.Radius => LocaHelper.Number(next, "0.00"),
        _ => Figure(next),
    };

    static string Percent(float share) => LocaHelper.Number(share * 100f, "0.##");

    static string Figure(float value) => LocaHelper.Number(value, "0.#");
}
