namespace Bastionfray.Server.LavaQuest;

internal enum LavaRunState
{
    None = 0,
    Running = 1,
    Won = 2,
    Lost = 3,
    Claimed = 4,
}

/// <summary>One player's lava quest in one container, as the server keeps it.</summary>
internal sealed class LavaQuestState
{
    public int RunId { get; set; }
    public LavaRunState State { get; set; }
    public int CurrentStep { get; set; }
    public int ResurrectCount { get; set; }

    /// <summary>The cycle the run was started in.</summary>
    public long Cycle { get; set; }

    public long LostAtUnix { get; set; }
    public long StartedAtUnix { get; set; }
    public int StartedCount { get; set; }
    public List<int> SurvivorsPerStep { get; set; } = [];

    /// <summary>Prizes granted, item id to quantity, over every claimed run.</summary>
    public Dictionary<string, long> Granted { get; set; } = new(StringComparer.Ordinal);
}
