/*
 * Runs the game with --help and holds its output against README.md: each scene row found in the
 * README must appear in the help, and a fixed list of settings must appear in both.
 */
using System.Text.RegularExpressions;

namespace Bastionfray.App.Tests;

/// <summary>What --help says, against the README, which documents the same scenes and settings.</summary>
public sealed class HelpTests
{
    [Fact]
    public void Help_NamesEveryScene_WithItsLine_AndTheLanguageAndSeedSettings_AsTheReadmeGivesThem()
    {
        var (code, output) = AppProcess.RunGame("--help");
        Assert.True(code == 0, output);
        string help = Words(output), readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));

        string scenes = readme[readme.IndexOf("### Scenes", StringComparison.Ordinal)..];
        // The section ends at the next line starting with #, whatever its heading level; with no
        // such line the index is -1 and the slice throws.
        scenes = scenes[..scenes.IndexOf("\n#", 1, StringComparison.Ordinal)];
        MatchCollection rows = Regex.Matches(scenes, @"^\| `([a-z-]+)` \| (.+) \|$", RegexOptions.Multiline);
        Assert.NotEmpty(rows);
        Assert.All(rows, row => Assert.Contains(Words(row.Groups[1].Value + " " + row.Groups[2].Value.Replace("`", "", StringComparison.Ordinal)), help));

        foreach (string setting in (string[])["LC_ALL", "LC_MESSAGES", "LANG=ja_JP.UTF-8", "BASTIONFRAY_SEED=N", "BASTIONFRAY_OPPONENT_SEED", "20240611"])
        {
            Assert.Contains(setting, readme);
            Assert.Contains(setting, output);
        }
    }

    /// <summary>
    /// Folds line breaks and column padding into one space, so a description wrapped in the help
    /// still matches its one-line README row.
    /// </summary>
    static string Words(string text) => Regex.Replace(text, @"\s+", " ");

    static string RepoRoot()
    {
        // Climbs from the test binaries to the nearest folder holding a .slnx file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (dir.EnumerateFiles("*.slnx").Any()) return dir.FullName;
        throw new DirectoryNotFoundException("No checkout above " + AppContext.BaseDirectory);
    }
}
