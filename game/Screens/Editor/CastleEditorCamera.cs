using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Ports.Editor;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>
/// The castle editor's views through the camera director. The page frames the castle above its panel
/// through the overview camera, so that camera serves every row; the orbit moves it about the row in
/// view, and free spectate swings it about the whole castle.
/// </summary>
/// <param name="cameras">The camera director the world holds now; each scene brings its own.</param>
public sealed class CastleEditorCamera(Func<CameraBehavior?> cameras) : ICastleEditorCamera
{
    /// <summary>Poses the overview camera in front of the castle and above it, far enough back that a row's markers, up
    /// to its third layer, and the hero badges fit whole in the gap between the page's top box and its bottom boxes.</summary>
    public static void FrameOverview(CameraBehavior? cameras, CastleContainerObject? castle)
    {
        if (cameras?.CastleEditCamOverview is not { } overview || castle is null) return;
        Vector3 centre = castle.Transform.Position, target = centre + new Vector3(0f, -5f, 0f), eye = centre + new Vector3(0f, 36.4f, 58.8f);
        overview.Transform.SetPositionAndRotation(eye, Quat.LookRotation(target - eye, Vector3.UnitY));
    }

    public void SwitchToCastleEditCam(int row, bool smooth) => cameras()?.SwitchToCastleEditOverviewCam(null, null);

    public void ReturnFromCastleEditCam() => cameras()?.ReturnFromCastleEditCam();

    public Transform? GetCastleEditCameraTransform(bool freeSpectate) => cameras()?.CastleEditCamOverview?.Transform;

    public void SwitchToCastleEditOrbitCamera(bool freeSpectate) => cameras()?.SwitchToCastleEditOverviewCam(null, null);
}
