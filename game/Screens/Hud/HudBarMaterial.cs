using System.Collections;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>
/// Writes the amounts of a HUD bar's material. Bars never write into a shared material: the first
/// write puts a copy named with " (Instance)" on the graphic.
/// </summary>
public static class HudBarMaterial
{
    public const string HealthAmount = "_Health_Amount";
    public const string DamageAmount = "_Damage_Amount";
    public const string ShieldAmount = "_Shield_Amount";
    public const string DividerSettings = "_HealthDividerSettings";

    /// <summary>The graphic's own material, copied first when it may be shared; none without a graphic or material.</summary>
    public static UiMaterial? Private(Graphic? bar)
    {
        if (bar is null || bar.Material is not { } material) return null;
        if (material.Name.Contains("(Instance)", StringComparison.Ordinal)) return material;
        var copy = new UiMaterial(material) { Name = material.Name + " (Instance)" };
        bar.Material = copy;
        return copy;
    }

    public static void Write(Graphic? bar, string property, float value01) => Private(bar)?.SetFloat(property, Math.Clamp(value01, 0f, 1f));

    public static float Read(Graphic? bar, string property) => bar?.Material?.GetFloat(property) ?? 0f;

    /// <summary>
    /// Lets the damage highlight wait <paramref name="delay"/> seconds of game time, then ease down to
    /// <paramref name="target01"/> at <paramref name="rate"/> per second and land on it exactly.
    /// </summary>
    public static IEnumerator HighlightCatchUp(Graphic bar, float target01, float delay, float rate, Action done)
    {
        try
        {
            if (delay > 0f) yield return new WaitForSeconds(delay);
            rate = MathF.Max(rate, 0.01f);
            while (bar.IsAlive && Read(bar, DamageAmount) - target01 > 0.0005f)
            {
                float current = Read(bar, DamageAmount);
                Write(bar, DamageAmount, current + (target01 - current) * Math.Clamp(Time.DeltaTime * rate, 0f, 1f));
                yield return null;
            }
            if (bar.IsAlive) Write(bar, DamageAmount, target01);
        }
        finally { done(); }
    }

    /// <summary>A whole percentage, halves to the even neighbour.</summary>
    public static string Percent(float value01) =>
        LocaHelper.Number((long)Math.Round(Math.Clamp((double)value01, 0.0, 1.0) * 100.0, MidpointRounding.ToEven)) + "%";

    /// <summary>Both castles as the match screen's bars write them; where those round to the same whole
    /// percent while one castle led, to a tenth, so the lead shows.</summary>
    public static (string Player, string Enemy) CastleFigures(float player01, float enemy01)
    {
        string player = Percent(player01), enemy = Percent(enemy01);
        if (player != enemy || TurnManager.IsCastleHealthTie(player01, enemy01)) return (player, enemy);
        return (Tenth(player01), Tenth(enemy01));

        static string Tenth(float value01) => LocaHelper.Number(Math.Clamp(value01, 0f, 1f) * 100f, "0.0") + "%";
    }
}
