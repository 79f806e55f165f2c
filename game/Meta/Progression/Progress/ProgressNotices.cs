using System.Text.Json.Serialization;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>A notice about the player's progress kept in the progress section until it has been seen: its phrase
/// and the values it is filled with, so that it speaks the language of the run that shows it.</summary>
public sealed class ProgressNotice
{
    [JsonPropertyName("P"), JsonInclude] public string Phrase { get; internal set; } = "";
    [JsonPropertyName("V"), JsonInclude] internal string[] Values { get; set; } = [];

    public bool IsSameAs(ProgressNotice other) => Phrase == other.Phrase && Values.SequenceEqual(other.Values);
}

/// <summary>
/// The notices about the player's progress that must be seen: one is kept in the progress section with the change
/// it tells of, in the same save, and raised at every start until the player has tapped it away, so that a run
/// ended before then does not lose it.
/// </summary>
public sealed class ProgressNotices : Behaviour
{
    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;

    /// <summary>The notices kept and not seen yet, oldest first.</summary>
    public IReadOnlyList<ProgressNotice> Pending => new ListView<ProgressNotice>(_gameData.Value?.ProgressSave?.PendingNotices);

    /// <summary>Keeps a notice for the caller's next save to write with the change it tells of; <see cref="RaiseKept"/> shows it.</summary>
    internal void Keep(string phrase, params string[] values)
    {
        if (_gameData.Value?.ProgressSave is not { } save) return;
        var notice = new ProgressNotice { Phrase = phrase, Values = values };
        if (save.PendingNotices.Any(n => n.IsSameAs(notice))) return;
        save.PendingNotices.Add(notice);
        save.ChangeData();
    }

    /// <summary>Raises every notice kept and not seen yet, each taken out of the save once the player has seen it.</summary>
    internal void RaiseKept()
    {
        foreach (ProgressNotice notice in Pending.ToArray())
            FloatingMessage.Announce(LocaHelper.GetPhrase(notice.Phrase, notice.Values), () => Seen(notice));
    }

    void Seen(ProgressNotice notice)
    {
        if (_gameData.Value is not { ProgressSave: { } save } data || save.PendingNotices.RemoveAll(n => n.IsSameAs(notice)) == 0) return;
        save.ChangeData();
        // A write the disk refuses shows it once more at the next start: never lost, at worst seen twice.
        data.TrySaveData(true);
    }
}
