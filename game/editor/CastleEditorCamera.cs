using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// The castle editor's views through the camera director. The page frames the castle above its panel
/// through the overview camera, so that camera serves every row; the orbit moves it about the row in
/// view, and free spectate swings it about the whole castle.
/// </summary>
public sealed class CastleEditorCamera : ICastleEditorCamera
{
    public void SwitchToCastleEditCam(int row, bool smooth) => CameraBehavior.Instance?.SwitchToCastleEditOverviewCam(null, null);

    public void ReturnFromCastleEditCam() => CameraBehavior.Instance?.ReturnFromCastleEditCam();

    public Transform? GetCastleEditCameraTransform(bool freeSpectate) => CameraBehavior.Instance?.CastleEditCamOverview?.Transform;

    public void SwitchToCastleEditOrbitCamera(bool freeSpectate) => CameraBehavior.Instance?.SwitchToCastleEditOverviewCam(null, null);
}
