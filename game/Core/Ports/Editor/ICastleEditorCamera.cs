using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Core.Ports.Editor;

/// <summary>What the castle editor asks of the camera director.</summary>
public interface ICastleEditorCamera
{
    /// <summary>Shows a depth row of the castle (0 front, 2 back).</summary>
    void SwitchToCastleEditCam(int row, bool smooth);

    void ReturnFromCastleEditCam();

    /// <summary>The camera that the editor's orbit moves: the overview in free spectate, else the editing camera; null without one.</summary>
    Transform? GetCastleEditCameraTransform(bool freeSpectate);

    /// <summary>Makes the camera of <see cref="GetCastleEditCameraTransform"/> live.</summary>
    void SwitchToCastleEditOrbitCamera(bool freeSpectate);
}
