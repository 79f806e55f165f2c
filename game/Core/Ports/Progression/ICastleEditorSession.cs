namespace Bastionfray.Game.Core.Ports.Progression;

/// <summary>What the progression reads of the castle editor.</summary>
public interface ICastleEditorSession
{
    /// <summary>A layout editing mode (the full rebuild or adding owned blocks) is active.</summary>
    bool IsLayoutEditing { get; }

    bool IsFullRebuild { get; }
}
