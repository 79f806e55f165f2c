using System.Text.Json.Serialization;

namespace Bastionfray.Game.Meta.Startup.Sections;

/// <summary>The tutorial section "TSK": the tutorial and step to resume at start-up, and the finished tutorials in finishing order.</summary>
public class TutorialSave : BaseSave
{
    public const string SAVE_KEY = "TSK";

    [JsonInclude, JsonPropertyName("T")] int _tutorialID;
    [JsonInclude, JsonPropertyName("S")] int _sequenceID;
    [JsonInclude, JsonPropertyName("CL")] List<int> _completedTutorialList = [];

    [JsonIgnore]
    public int TutorialID
    {
        get => _tutorialID;
        internal set
        {
            if (_tutorialID == value) return;
            _tutorialID = value;
            OnPropertyChanged(nameof(TutorialID), 0);
        }
    }

    /// <summary>The step to resume at; 0 means nothing to resume.</summary>
    [JsonIgnore]
    public int SequenceID
    {
        get => _sequenceID;
        internal set
        {
            if (_sequenceID == value) return;
            _sequenceID = value;
            OnPropertyChanged(nameof(SequenceID), 0);
        }
    }

    /// <summary>May hold an id twice; readers only test membership.</summary>
    [JsonIgnore]
    internal List<int> CompletedTutorialList
    {
        get => _completedTutorialList ??= [];
        set
        {
            int before = _completedTutorialList?.Count ?? 0;
            _completedTutorialList = value ?? [];
            OnPropertyChanged(nameof(CompletedTutorialList), _completedTutorialList.Count > before ? 1 : -1);
        }
    }

    public override void ChangeData() => m_isDirty = true;
}
