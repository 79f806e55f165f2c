namespace Bastionfray.Game;

/// <summary>The templar stands in front: when the opponent's roster is placed, his cell is drawn by row weights.</summary>
public sealed class TemplarTactic : HeroTactic
{
    public static float frontPlacementWeighting = 70f;
    public static float middlePlacementWeighting = 25f;
    public static float backPlacementWeighting = 5f;

    public TemplarTactic() => heroType = HeroType.Templar;

    /// <summary>Moves the first templar among the first <paramref name="heroCount"/> heroes to a cell of a
    /// row drawn by weight, swapping with the hero that held that cell.</summary>
    public static void ApplyPlacementPreference(IReadOnlyList<HeroType> heroTypes, int heroCount, IReadOnlyList<(CastleSlotPosition Slot, int Layer)> availableCells,
        IList<(CastleSlotPosition Slot, int Layer)> heroCells, Func<double> nextDouble, Func<int, int> nextBelow)
    {
        int templar = -1;
        for (int i = 0; i < Math.Min(heroCount, heroTypes.Count); i++)
            if (heroTypes[i] == HeroType.Templar)
            {
                templar = i;
                break;
            }
        if (templar < 0 || templar >= heroCells.Count) return;
        var rows = new List<(CastleSlotPosition, int)>[] { new(), new(), new() };
        foreach ((CastleSlotPosition slot, int layer) cell in availableCells)
            if (cell.slot != CastleSlotPosition.None) rows[((int)cell.slot - 1) / 3].Add(cell);
        double[] weights = [frontPlacementWeighting, middlePlacementWeighting, backPlacementWeighting];
        for (int r = 0; r < 3; r++) weights[r] = rows[r].Count == 0 ? 0 : Math.Max(0, weights[r]);
        double sum = weights[0] + weights[1] + weights[2];
        List<(CastleSlotPosition, int)> chosen;
        if (sum > 0)
        {
            double roll = nextDouble() * sum;
            int row = -1;
            for (int r = 0; r < 3; r++)
            {
                if (weights[r] <= 0) continue;
                row = r;
                roll -= weights[r];
                if (roll < 0) break;
            }
            chosen = rows[row];
        }
        else chosen = [.. rows[0], .. rows[1], .. rows[2]];
        if (chosen.Count == 0) return;
        (CastleSlotPosition, int) pick = chosen[nextBelow(chosen.Count)];
        int holder = heroCells.IndexOf(pick);
        if (holder >= 0) heroCells[holder] = heroCells[templar];
        heroCells[templar] = pick;
    }
}
