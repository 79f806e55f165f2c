using System.Text.Json.Serialization;

namespace Bastionfray.Game;

/// <summary>
/// Placeholder of the inventory section "PI" until the player inventory replaces it: only what
/// the start-up needs.
/// </summary>
public class InventoryData : BaseSave
{
    public const string SAVE_KEY = "PI";

    /// <summary>Set when the section was created at this start-up, so the inventory grants its start-up amounts.</summary>
    [JsonIgnore]
    public bool StartUp { get; set; }

    public override void ChangeData() => m_isDirty = true;
}
