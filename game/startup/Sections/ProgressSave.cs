using System.Text.Json.Serialization;

namespace Bastionfray.Game;

/// <summary>
/// Placeholder of the progress section "PSK" until the progress manager replaces it: only the
/// owner id that save validation and the file write read.
/// </summary>
public class ProgressSave : BaseSave
{
    public const string SAVE_KEY = "PSK";

    [JsonInclude, JsonPropertyName("SGUID")]
    string? m_saveGameUserId;

    /// <summary>The backend account that owns this save, or null.</summary>
    [JsonIgnore]
    public string? SaveGameUserId
    {
        get => m_saveGameUserId;
        set
        {
            if (m_saveGameUserId == value) return;
            m_saveGameUserId = value;
            OnPropertyChanged(nameof(SaveGameUserId), 0);
        }
    }

    public override void ChangeData() => m_isDirty = true;
}
