/*
 * Plays one headless match per seed from 1 to Matches and sums the outcome per side. Each round
 * hands its seed over in an environment variable, registers the scene under the same name, starts
 * a new host in its own folder and runs frames until the turn manager reports the finished phase.
 * The result is then read from the text of the match's end report, which EndLine takes apart,
 * while the spell counts come straight from the castles. Only the balancing data is shared between
 * matches.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.SceneSetup;

namespace Bastionfray.Bench;

/// <summary>
/// The expert tier against the easy tier: whole headless computer matches of the easy side (team 0)
/// against the expert (team 1) at arena 8, one per opponent seed. Reports the expert's wins, losses
/// and win rate, the mean turns per match, how the matches ended and the spells each side cast.
/// </summary>
public sealed partial class OpponentStrengthBench : IBenchmark
{
    const int Matches = 24;

    public string Name => "opponent-strength";

    /// <summary>
    /// The groups are the winning team, the reason and the turn count: "winner team 1 (castle)
    /// after 12 turns" gives 1, castle and 12. If the wording of the report changes, matches stop
    /// counting as decided.
    /// </summary>
    [GeneratedRegex(@"winner team (\d) \((\w+)\) after (\d+) turns")]
    private static partial Regex EndLine();

    public void Run()
    {
        Log.EchoToConsole = false;
        var balancing = new BalancingDataHandler(Content.LoadText);
        balancing.LoadData("A", 0);
        int expertWins = 0, easyWins = 0, turns = 0, decided = 0;
        var reasons = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int[] casts = new int[2];
        var wall = Stopwatch.StartNew();
        for (int seed = 1; seed <= Matches; seed++)
        {
            Environment.SetEnvironmentVariable("BASTIONFRAY_OPPONENT_SEED", seed.ToString(CultureInfo.InvariantCulture));
            Scenes.Register("strength-bench", world =>
            {
                world.Services.Set(balancing);
                MatchScene.Build(computerAgainstComputer: true);
            });
            using var folder = new BenchFolder();
            using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = folder.Path });
            host.Start("strength-bench");
            int frames = 0;
            // A missing TurnManager also passes this test, so frames run on until one exists and
            // has finished. The cap ends a match that never gets there.
            while (frames < 400000 && TurnManager.Instance is not { CurrentPhase: TurnManager.Phase.Finished })
            {
                host.RunFrame();
                frames++;
            }
            host.RunFrames(2);
            // Casts are added before the line is checked, so undecided matches count here too.
            for (int team = 0; team < 2; team++)
                if (CastleSpawnManager.Instance?.GetCastleContainerObject(team)?.GetComponent<SpellSystem>() is { } spells)
                    casts[team] += spells.CastCountTotal;
            string line = SceneObject.FindFirstObjectByType<MatchEndReport>()?.Line ?? "no decision";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {seed}: {line}"));
            // "no decision" does not match, which keeps that match out of the win rate and the
            // mean turns.
            if (EndLine().Match(line) is not { Success: true } m) continue;
            decided++;
            if (m.Groups[1].Value == "1") expertWins++;
            else easyWins++;
            turns += int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            reasons[m.Groups[2].Value] = reasons.GetValueOrDefault(m.Groups[2].Value) + 1;
        }
        // Null removes the variable, so benchmarks run later in this process do not inherit the
        // last seed.
        Environment.SetEnvironmentVariable("BASTIONFRAY_OPPONENT_SEED", null);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"expert vs easy: {expertWins} won, {easyWins} lost of {decided} decided matches (win rate {(decided == 0 ? 0 : 100.0 * expertWins / decided):F0} %); mean {(decided == 0 ? 0 : (double)turns / decided):F1} turns a match; ends {string.Join(", ", reasons.Select(r => r.Key + " " + r.Value))}; spells cast: easy {casts[0]}, expert {casts[1]}; {wall.Elapsed.TotalSeconds:F0} s wall"));
    }
}
