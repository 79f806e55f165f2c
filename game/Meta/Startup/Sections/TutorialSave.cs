using System.Text.Json.Serialization;

namespace Bastionfray.Game.Meta.Startup.Sections;

/// <summary>The tutorial section "TSK": the tutorial and step to resume at start-up, and the finished tutorials in finishing order.</summary>
public class TutorialSave : BaseSave
{
    public const string SAVE_KEY = "TSK";

    [JsonInclude, JsonPropertyName("T")] int m_TutorialID;
    [JsonInclude, JsonPropertyName("S")] int m_SequenceID;
    [JsonInclude, JsonPropertyName("CL")] List<int> m_CompletedTutorialList = [];

    [JsonIgnore]
    public int TutorialID
    {
        get => m_TutorialID;
        set
        {
            if (m_TutorialID == value) return;
            m_TutorialID = value;
            OnPropertyChanged(nameof(TutorialID), 0);
        }
    }

    /// <summary>The step to resume at; 0 means nothing to resume.</summary>
    [JsonIgnore]
    public int SequenceID
    {
        get => m_SequenceID;
        set
        {
            if (m_SequenceID == value) return;
            m_SequenceID = value;
            OnPropertyChanged(nameof(SequenceID), 0);
        }
    }

    /// <summary>May hold an id twice; readers only test membership.</summary>
    [JsonIgnore]
    public List<int> CompletedTutorialList
    {
        get => m_CompletedTutorialList ??= [];
        set
        {
            int before = m_CompletedTutorialList?.Count ?? 0;
            m_CompletedTutorialList = value ?? [];
            OnPropertyChanged(nameof(CompletedTutorialList), m_CompletedTutorialList.Count > before ? 1 : -1);
        }
    }

    public override void ChangeData() => m_isDirty = true;
}
