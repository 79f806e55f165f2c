namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The castle editor as the settings screen leaves it.</summary>
public interface ICastleEditorMode
{
    bool IsInEditMode { get; }
    void DisableEditor();
}
