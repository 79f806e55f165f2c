using System.Text.Json;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Battle.Match.Setup;

/// <summary>
/// The scripted opponents of the first matches, read from "setup/TutorialOpponents.json": the
/// target dummy of the very first match and one fixed opponent per early match. Read-only at run
/// time; the match filters their hero lists into new lists and leaves the assets as they are.
/// </summary>
public sealed class TutorialOpponents
{
    public const string ContentName = "setup/TutorialOpponents.json";

    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>The opponent of the very first match when the target dummy is wanted.</summary>
    public PlayerData? TargetDummySet;

    /// <summary>The opponent of match n at entry n.</summary>
    public List<PlayerData?> FixEnemeySets = [];

    /// <summary>The fixed opponent after <paramref name="playedMatches"/> matches, or none once the list is used up.</summary>
    public PlayerData? GetTutorialCastle(int playedMatches, bool useTargetDummy)
    {
        if (playedMatches < 0 || playedMatches >= FixEnemeySets.Count) return null;
        if (playedMatches == 0 && useTargetDummy && TargetDummySet is not null) return TargetDummySet;
        return FixEnemeySets[playedMatches];
    }

    /// <summary>The authored opponents; none (with an error line) when the file is missing or unreadable.</summary>
    public static TutorialOpponents Load(Func<string, string?> loadText, string name = ContentName) =>
        AuthoredJson.Load<TutorialOpponents>(loadText, name, s_json, "Tutorial opponents", "are missing; the first matches use generated opponents.");
}
