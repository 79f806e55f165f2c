namespace Bastionfray.Game;

/// <summary>The castle editor's views through the camera director: the editing overview of the player's castle.</summary>
public sealed class CastleEditorCamera : ICastleEditorCamera
{
    public void SwitchToCastleEditCam(int row, bool smooth) => CameraBehavior.Instance?.SwitchToCastleEditOverviewCam(null, null);

    public void ReturnFromCastleEditCam() => CameraBehavior.Instance?.ReturnFromCastleEditCam();
}
