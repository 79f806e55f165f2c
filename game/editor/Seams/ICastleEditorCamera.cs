namespace Bastionfray.Game;

/// <summary>What the castle editor asks of the camera director.</summary>
public interface ICastleEditorCamera
{
    /// <summary>Shows a depth row of the castle (0 front, 2 back).</summary>
    void SwitchToCastleEditCam(int row, bool smooth);

    void ReturnFromCastleEditCam();
}
