using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai.Tactics;

/// <summary>The templar stands in front. The tactic changes nothing during a turn; its row preference
/// acts when the opponent's roster is placed.</summary>
public sealed class TemplarTactic : HeroTactic
{
    public const float frontPlacementWeighting = 70f;
    public const float middlePlacementWeighting = 25f;
    public const float backPlacementWeighting = 5f;

    public TemplarTactic() => heroType = HeroType.Templar;

    /// <summary>A Templar among the first <paramref name="heroCount"/> heroes takes a cell of a row drawn
    /// by the row weights; the hero that held that cell takes the Templar's, so no cell is doubled.</summary>
    public static void ApplyPlacementPreference(List<HeroType> heroTypes, int heroCount, List<CastleCell> availableCells, List<CastleCell> heroCells, SeededRandom random)
    {
        int templar = heroTypes.Take(Math.Min(heroCount, heroCells.Count)).ToList().IndexOf(HeroType.Templar);
        if (templar < 0) return;
        var rows = new List<CastleCell>[3];
        for (int r = 0; r < 3; r++) rows[r] = availableCells.Where(c => c.Position != CastleSlotPosition.None && c.Row == r).ToList();
        float[] weights = [frontPlacementWeighting, middlePlacementWeighting, backPlacementWeighting];
        double total = 0;
        for (int r = 0; r < 3; r++) total += rows[r].Count > 0 ? MathF.Max(0f, weights[r]) : 0f;
        List<CastleCell> pool;
        if (total > 0)
        {
            double pick = random.NextDouble() * total;
            pool = rows[0];
            for (int r = 0; r < 3; r++)
            {
                float w = rows[r].Count > 0 ? MathF.Max(0f, weights[r]) : 0f;
                if (w <= 0f) continue;
                pool = rows[r];
                pick -= w;
                if (pick < 0) break;
            }
        }
        else pool = [.. rows[0], .. rows[1], .. rows[2]];
        if (pool.Count == 0) return;
        CastleCell cell = pool[random.Next(0, pool.Count)];
        int holder = heroCells.IndexOf(cell);
        CastleCell former = heroCells[templar];
        if (holder >= 0) heroCells[holder] = former;
        heroCells[templar] = cell;
    }
}
