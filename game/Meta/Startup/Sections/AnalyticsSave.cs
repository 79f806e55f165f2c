using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Tracking;

namespace Bastionfray.Game.Meta.Startup.Sections;

/// <summary>The analytics section "AM": an older place of the running match's record, read by the
/// start-up recovery as a fallback and cleared by it.</summary>
public class AnalyticsSave : BaseSave
{
    public const string SAVE_KEY = "AM";

    [JsonInclude, JsonPropertyName("TD")] LevelTracking? _trackingData;

    [JsonIgnore]
    public LevelTracking? TrackingData
    {
        get => _trackingData;
        internal set
        {
            if (ReferenceEquals(_trackingData, value)) return;
            _trackingData = value;
            OnPropertyChanged(nameof(TrackingData), 0);
        }
    }

    public override void ChangeData() => m_isDirty = true;
}
