/*
 * Scores the vampire hunter as a shooter by how much of the team's missing health its shot would
 * restore. GetShooterMultiplier sums this over the living heroes and passes the totals to
 * Multiplier, which turns them into a factor. Without a spawner, a positive heal or any living
 * health the factor is a neutral 1.
 */
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai.Tactics;

/// <summary>The vampire hunter's shot heals the own side: worth more the more it would restore, most when a hero is critical.</summary>
public sealed class VampireHunterTactic : HeroTactic
{
    public float fullValueRestoreFraction = 0.25f;
    public float healValueWeight = 0.8f;
    public float minHealValue = 0.5f;
    public float wastedHealMultiplier = 0.8f;
    public float criticalHp01 = 0.35f;
    public float criticalMultiplier = 1.5f;
    public float maxMultiplier = 4f;

    public VampireHunterTactic() => heroType = HeroType.VampireHunter;

    public override float GetShooterMultiplier(AIContext ctx, HeroContainer hero)
    {
        float heal = hero.CurrentStats.CustomValue;
        if (AIHeroes.Spawner(ctx.TM) is not { } spawner || heal <= 0f) return 1f;
        float restored = 0f, total = 0f;
        bool critical = false;
        foreach (HeroContainer own in spawner.GetHeroList(ctx.TeamIndex) ?? [])
        {
            if (!AIHeroes.IsLiving(own)) continue;
            restored += MathF.Min(heal, MathF.Max(0f, own.maxHp - own.hp));
            total += own.maxHp;
            critical |= own.Hp01 < criticalHp01;
        }
        return Multiplier(heal, restored, total, critical);
    }

    public float Multiplier(float heal, float restored, float total, bool critical)
    {
        if (total <= 0f) return 1f;
        float heals = restored / total / MathF.Max(0.01f, fullValueRestoreFraction);
        // With the defaults, restoring 150 of 1200 total health is 0.125 / 0.25 = 0.5 heals, just
        // enough to count: 1 + 0.5 * 0.8 = 1.4, or 2.1 with a critical hero. Below 0.5 the
        // critical flag has no effect.
        float m = heals < minHealValue ? wastedHealMultiplier : (1f + heals * healValueWeight) * (critical ? criticalMultiplier : 1f);
        float result = MathF.Min(m, maxMultiplier);
        Say(Fmt("VampireHunterTactic: heal={0:F0} restores {1:F0} ({2:F2} heals) critical={3} -> x{4:F2}", heal, restored, heals, critical, result));
        return result;
    }
}
