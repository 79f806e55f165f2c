/*
 * Draws one emote personality for the match and turns it into the multipliers that the rest of the
 * behaviour applies to its chances and intervals. ApplyPersonality resets the state, lets
 * PickPersonality choose a record and divides that record's numbers by the weighted averages from
 * ComputeAverages. The choice maps a number from 0 to 1 onto the record weights; the number comes
 * from a hash of the opponent's seed or name, so the same opponent gets the same record while the
 * list is unchanged. Frequency jitter and the silent-match roll are drawn anew at every
 * application.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Setup;

namespace Bastionfray.Game.Battle.Ai.Emotes;

// The emote personality of the match: drawn stably per opponent and turned into multipliers.
public sealed partial class AIEmoteBehavior
{
    [NoClone] public List<EmotePersonality> personalities = EmotePersonality.CreateDefaults();
    public bool normalizeFrequency = true;
    /// <summary>
    /// Spreads the frequency alone: 0.15 gives a factor between 0.85 and 1.15. The other
    /// multipliers carry no jitter.
    /// </summary>
    public float matchJitter = 0.15f;
    public EmotePersonalityType debugForcePersonality = EmotePersonalityType.Auto;

    [NoClone] EmotePersonality? _personality;
    [NoClone] string _personalityPick = "default";
    [NoClone] string _opponentName = "";
    /// <summary>
    /// Zero stands for no seed and passes the choice on to the name.
    /// </summary>
    [NoClone] int _opponentSeed;
    [NoClone] float _frequencyMul = 1f, _replyMul = 1f, _helloMul = 1f, _goodGameMul = 1f;
    [NoClone] bool _silentMatch;

    public EmotePersonality? Personality => _personality;
    public string PersonalityPick => _personalityPick;
    public bool SilentMatch => _silentMatch;
    public (float Frequency, float Reply, float Hello, float GoodGame) Multipliers => (_frequencyMul, _replyMul, _helloMul, _goodGameMul);

    public string PersonalityName => _personality is null ? "default" : _personality.type.ToString();

    void ResetPersonality()
    {
        _personality = null;
        _personalityPick = "default";
        _opponentName = "";
        _opponentSeed = 0;
        _silentMatch = false;
        _frequencyMul = _replyMul = _helloMul = _goodGameMul = 1f;
    }

    public void ApplyPersonality()
    {
        // Has to come before the pick, which fills in the opponent fields, and leaves all
        // multipliers at 1 if no personality is found or the pick throws.
        ResetPersonality();
        try { _personality = PickPersonality(); }
        catch (Exception e)
        {
            ReportProblem("picking the personality", e);
            _personality = null;
        }
        if (_personality is not { } p) return;
        float jitter = Random.NextRange(-matchJitter, matchJitter);
        (float f, float r, float h, float g) = normalizeFrequency ? ComputeAverages() : (1f, 1f, 1f, 1f);
        // The averages come from SafeAverage or are 1, so the divisors are not zero. A record
        // frequency of 2 with an average of 1.25 and a jitter of 0.1 gives 1.1 * 2 / 1.25 = 1.76.
        _frequencyMul = (1f + jitter) * MathF.Max(0f, p.frequency) / f;
        _replyMul = MathF.Max(0f, p.reply) / r;
        _helloMul = MathF.Max(0f, p.hello) / h;
        _goodGameMul = MathF.Max(0f, p.goodGame) / g;
        // A frequency of zero or less makes the match silent without a draw.
        _silentMatch = _frequencyMul <= 0f || Random.NextValue() < p.silentMatchChance;
    }

    public EmotePersonality? PickPersonality()
    {
        if (personalities is not { Count: > 0 } list) return null;
        // A forced type that is not in the list falls through to the normal pick. When it is
        // found, the opponent's name and seed stay empty.
        if (debugForcePersonality != EmotePersonalityType.Auto && list.Find(p => p is not null && p.type == debugForcePersonality) is { } forced)
        {
            _personalityPick = "forced (debug)";
            return forced;
        }
        CastleSpawnManager? spawner = Spawner;
        _opponentName = spawner?.GetPlayerInfo(1)?.PlayerName ?? "";
        float value;
        if (spawner is not null) _opponentSeed = spawner.enemyEmoteSeed;
        // The seed outranks the name, and the name outranks a plain random draw, which is the one
        // case that is not repeatable.
        if (_opponentSeed != 0)
        {
            value = Hash01(unchecked((uint)_opponentSeed));
            _personalityPick = "seed";
        }
        else if (_opponentName.Length == 0)
        {
            value = Random.NextValue();
            _personalityPick = "random";
        }
        else
        {
            value = Hash01(StableStringHash(_opponentName));
            _personalityPick = "name";
        }
        return PickByValue(list, value);
    }

    /// <summary>The record that <paramref name="value"/> (0 to 1) lands on, walking the weights in order.</summary>
    public static EmotePersonality PickByValue(List<EmotePersonality> list, float value)
    {
        // Negative weights and null records count as 0. The list must have at least one entry,
        // since both fallbacks index into it.
        float total = list.Sum(p => MathF.Max(0f, p?.weight ?? 0f));
        if (total <= 0f) return list[0];
        float target = value * total;
        foreach (EmotePersonality p in list)
        {
            target -= MathF.Max(0f, p?.weight ?? 0f);
            // A null record subtracts nothing and so cannot push the target below zero, which is
            // why p! holds for values from 0 up. With weights 1 and 3, value 0.2 gives 0.8, then
            // -0.2: the first record. Value 0.5 gives 2, then 1, then -2: the second.
            if (target < 0f) return p!;
        }
        // Reached when value is 1 or rounding leaves a remainder, as the target then does not drop
        // below zero.
        return list[^1];
    }

    public (float Frequency, float Reply, float Hello, float GoodGame) ComputeAverages()
    {
        float f = 0f, r = 0f, h = 0f, g = 0f, total = 0f;
        foreach (EmotePersonality p in personalities ?? [])
        {
            if (p is null) continue;
            float w = MathF.Max(0f, p.weight);
            // Silent matches send nothing, so their share is taken out of the sums while the full
            // weight stays in the total. Two records of weight 1, one with frequency 1 and silent
            // chance 0.2, the other with 2 and 0, average (0.8 + 2) / 2 = 1.4.
            float share = w * (1f - Math.Clamp(p.silentMatchChance, 0f, 1f));
            f += share * MathF.Max(0f, p.frequency);
            r += share * MathF.Max(0f, p.reply);
            h += share * MathF.Max(0f, p.hello);
            g += share * MathF.Max(0f, p.goodGame);
            total += w;
        }
        return (SafeAverage(f, total), SafeAverage(r, total), SafeAverage(h, total), SafeAverage(g, total));
    }

    /// <summary>
    /// Returns 1 where an average would be zero or undefined, so that dividing by it changes
    /// nothing.
    /// </summary>
    public static float SafeAverage(float sum, float totalWeight) => totalWeight > 0f && sum > 0.0001f ? sum / totalWeight : 1f;

    /// <summary>
    /// An FNV-1a style hash over the UTF-16 units. string.GetHashCode would not do, because .NET
    /// may vary it from one process to the next and the opponent's personality would change with
    /// it.
    /// </summary>
    public static uint StableStringHash(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text) hash = unchecked((hash ^ c) * 16777619);
        return hash;
    }

    /// <summary>
    /// The shifts and multiplications spread neighbouring seeds far apart before the scaling. The
    /// cast to float can round the largest inputs up to exactly 1, which PickByValue accepts.
    /// </summary>
    public static float Hash01(uint x)
    {
        unchecked
        {
            x ^= x >> 16;
            x *= 0x7FEB352D;
            x ^= x >> 15;
            x *= 0x846CA68B;
            x ^= x >> 16;
        }
        return (float)(x / 4294967296.0);
    }

    /// <summary>
    /// Call it after ResetMatchState, which rolls the first-idle hello once the personality is
    /// known; before that the text shows the previous flag.
    /// </summary>
    public string DescribeBehavior()
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        string who = _opponentName.Length == 0 ? "unknown opponent" : "'" + _opponentName + "'";
        string seed = _opponentSeed != 0 ? string.Format(inv, ", seed {0}", _opponentSeed) : "";
        if (_personality is null) return string.Format(inv, "{0}{1}: no personality, base numbers, frequency x{2:0.00}", who, seed, frequencyScale);
        string details;
        if (_silentMatch) details = "SILENT MATCH (no emotes at all)";
        else
        {
            float eff = EffectiveFrequency;
            details = string.Format(inv, "frequency x{0:0.00} (idle tick every {1:0.0}-{2:0.0}s, sends {3:P0} of the time), ", eff, minDelay / eff, maxDelay / eff, idleEmoteChance)
                + string.Format(inv, "reply {0:P0}, ", Clamp01(replyChance * _replyMul * frequencyScale))
                + string.Format(inv, "hello on first idle {0} (later {1:P1} per idle emote), ", _helloOnFirstIdle ? "YES" : "no", Clamp01(helloIdleTickChance * _helloMul))
                + string.Format(inv, "good game {0:P0} when losing / {1:P0} in the last turns", Clamp01(goodGameChance * _goodGameMul), Clamp01(goodGameLastTurnsChance * _goodGameMul));
        }
        return string.Format(inv, "{0}{1}: personality {2} (picked by {3}), {4}", who, seed, _personality.type, _personalityPick, details);
    }
}
