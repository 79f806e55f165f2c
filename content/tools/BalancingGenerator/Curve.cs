namespace Bastionfray.Tools.BalancingGenerator;

/// <summary>Rounding of generated numbers to the steps a player reads easily; never below one step.</summary>
static class Curve
{
    public static int Round(double value, int step) => Math.Max(step, (int)Math.Round(value / step, MidpointRounding.AwayFromZero) * step);

    /// <summary>base * growth^(n - 1), rounded to a step.</summary>
    public static int Grow(double start, double growth, int n, int step, double factor = 1) =>
        Round(start * Math.Pow(growth, n - 1) * factor, step);

    public static double Decimals(double value, int digits) => Math.Round(value, digits, MidpointRounding.AwayFromZero);
}
