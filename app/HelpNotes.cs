using System.Text;
using Bastionfray.Game;

namespace Bastionfray.App;

/// <summary>What --help says after the options: the scenes (--scene NAME) and the environment settings the game reads.</summary>
internal static class HelpNotes
{
    const int Width = 100, Indent = 23;

    public static string Text(string prefix)
    {
        var text = new StringBuilder("Scenes (--scene NAME; docs/scenes.md says all that each shows):\n");
        foreach ((string name, string summary) in SceneGuide.Scenes) Entry(text, name, summary.Replace("`", "", StringComparison.Ordinal));
        text.Append("\nEnvironment:\n");
        Entry(text, "LC_ALL, LC_MESSAGES, LANG", "the language the game speaks: that of the first of them set and not empty "
            + "(LANG=ja_JP.UTF-8 is Japanese), while the game has texts in it, else English; a language chosen in the settings replaces it");
        Entry(text, prefix + "SEED=N", "start the run's random draws from seed N, which replays the run; the log's first line names the seed");
        Entry(text, prefix + "OPPONENT_SEED=N", "in --scene match-ai, every draw of the match (20240611 when unset): the same seed replays the same match");
        return text.ToString();
    }

    // "  name   words..." with the words wrapped under one another; a name too long for its column gets a line of its own.
    static void Entry(StringBuilder text, string name, string words)
    {
        string head = "  " + name;
        text.Append(head.Length < Indent - 1 ? head.PadRight(Indent) : head + "\n" + new string(' ', Indent));
        int column = Indent;
        bool first = true;
        foreach (string word in words.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!first && column + 1 + word.Length > Width)
            {
                text.Append('\n').Append(' ', Indent);
                column = Indent;
                first = true;
            }
            if (!first)
            {
                text.Append(' ');
                column++;
            }
            text.Append(word);
            column += word.Length;
            first = false;
        }
        text.Append('\n');
    }
}
