using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai;

/// <summary>
/// How the expert casts: one rule a spell giving its chance this turn (flat, decaying or growing over
/// the AI's own turns, or by the health a heal would restore), a boost while an enemy hero is
/// wounded, and a rule that forces a spell out before the turn limit makes it useless.
/// </summary>
public sealed class ExpertSpellPlan
{
    public enum Mode
    {
        Flat = 0,
        Decaying = 1,
        Increasing = 2,
        MissingHp = 3,
    }

    public sealed class Rule
    {
        public SpellId spell = SpellId.None;
        public Mode mode = Mode.Flat;
        public float start = 0.3f;
        public float step = 0.1f;
        public float max = 1f;
        public float woundedHeroBoost = 1f;
        public bool useItOrLose;
    }

    public List<Rule?> rules = new();
    public float fallbackChance = 0.25f;
    public float healMinRestoreFraction = 0.15f;
    public float healDangerHp01 = 0.35f;
    public float healDangerMinRestoreFraction = 0.08f;
    public float woundedHeroHp01 = 0.5f;

    /// <summary>The first rule for the spell, or none.</summary>
    public Rule? Find(SpellId id)
    {
        foreach (Rule? rule in rules ?? [])
            if (rule is not null && rule.spell == id) return rule;
        return null;
    }

    /// <summary>The chance of a rule before the wounded boost and the use-it-or-lose-it rule, by the AI's own turns so far.</summary>
    public static float BaseChance(Rule rule, int ownTurn, Func<float> healChance) => rule.mode switch
    {
        Mode.Decaying => MathF.Max(MathF.Min(rule.start - rule.step * ownTurn, rule.max), 0f),
        Mode.Increasing => MathF.Min(rule.max, rule.start + rule.step * ownTurn),
        Mode.MissingHp => healChance(),
        _ => rule.start,
    };

    /// <summary>A spell's chance this turn: <paramref name="castableUseItOrLose"/> such spells against
    /// <paramref name="remainingOwnTurns"/> (this one included) force each of them out.</summary>
    public float Chance(SpellId id, int ownTurn, int remainingOwnTurns, int castableUseItOrLose, bool enemyWounded, Func<float> healChance)
    {
        if (Find(id) is not { } rule) return fallbackChance;
        float g = BaseChance(rule, ownTurn, healChance);
        if (enemyWounded && rule.woundedHeroBoost != 1f) g = MathF.Min(g * rule.woundedHeroBoost, 1f);
        return rule.useItOrLose && castableUseItOrLose >= remainingOwnTurns ? 1f : g;
    }

    /// <summary>1 when a heal restores enough of the side's total health (less suffices while a hero is in danger), else 0.</summary>
    public float HealChance(IEnumerable<(float Hp, float MaxHp)> livingHeroes, float healPerHero)
    {
        float heal = healPerHero > 0f ? healPerHero : 25f;
        float total = 0f, restore = 0f;
        bool danger = false;
        foreach ((float hp, float maxHp) in livingHeroes)
        {
            total += maxHp;
            restore += MathF.Min(heal, MathF.Max(maxHp - hp, 0f));
            danger |= (maxHp <= 0f ? 0f : Math.Clamp(hp / maxHp, 0f, 1f)) < healDangerHp01;
        }
        if (total <= 0f) return 0f;
        float share = restore / total;
        return share >= healMinRestoreFraction || danger && share >= healDangerMinRestoreFraction ? 1f : 0f;
    }
}
