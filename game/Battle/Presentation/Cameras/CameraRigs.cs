using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;

namespace Bastionfray.Game.Battle.Presentation.Cameras;

/// <summary>
/// The match's camera rig around two castles facing each other across the field (the player's at
/// −Z, the opponent's at +Z): an observer camera per side and a wider one for its pirate ship turns,
/// a hero turn camera per side and hero behind the castle, the projectile follow camera, the intro,
/// menu and castle-edit cameras, and the camera director that switches between them.
/// </summary>
public static class CameraRigs
{
    public const int HeroesPerSide = 3;
    public const int CastleLayers = 3;

    /// <summary>Builds the rig and its director; <paramref name="main"/> gets the camera brain.</summary>
    public static CameraBehavior Build(Camera main, float castleDistance = CastleSceneObjects.DefaultDistance)
    {
        ArgumentNullException.ThrowIfNull(main);
        if (main.GetComponent<CameraBrain>() is null) main.SceneObject.AddComponent<CameraBrain>();

        var root = new SceneObject("CameraDirector");
        root.SetActive(false);
        var rig = new SceneObject("Cameras", root.Transform);
        float d = castleDistance;
        Vector3 playerCastle = new(0f, 6f, -d), enemyCastle = new(0f, 6f, d);

        CameraBehavior director = root.AddComponent<CameraBehavior>();
        director.MainCamera = main;
        AddOverlayCamera(root, main);
        director.impulseSource = root.AddComponent<ImpulseSource>();
        director.ObserverCamP1 = Cam(rig, "ObserverCam_P1", new Vector3(9f, 38f, -66f), new Vector3(0f, 0f, 9f));
        director.ObserverCamP2 = Cam(rig, "ObserverCam_P2", new Vector3(-9f, 38f, 66f), new Vector3(0f, 0f, -9f));
        director.ShipObserverCamP1 = Cam(rig, "ShipObserverCam_P1", new Vector3(16f, 46f, -78f), new Vector3(0f, 0f, 12f));
        director.ShipObserverCamP2 = Cam(rig, "ShipObserverCam_P2", new Vector3(-16f, 46f, 78f), new Vector3(0f, 0f, -12f));
        for (int side = 0; side < 2; side++)
        {
            float behind = side == 0 ? -1f : 1f;
            Vector3 target = side == 0 ? enemyCastle : playerCastle;
            director.players[side].heroTurnCams = Enumerable.Range(0, HeroesPerSide)
                .Select(h => (VirtualCamera?)Cam(rig, $"HeroTurnCam_P{side + 1}_{h}", new Vector3((h - 1) * 4f * -behind, 17f, behind * (d + 15f)), target, 55f))
                .ToArray();
        }
        director.ProjectileFollowCam = Cam(rig, "ProjectileFollowCam", new Vector3(9f, 38f, -66f), new Vector3(0f, 0f, 9f), 55f);
        director.ProjectileFollowCam.SceneObject.AddComponent<HeroProjectileFollowCam>();
        director.IntroCam = Cam(rig, "IntroCam", new Vector3(0f, 64f, -96f), Vector3.Zero);
        director.ManueCam = Cam(rig, "MenuCam", new Vector3(10f, 15f, -d - 30f), playerCastle);
        director.MenueRotationCam = Cam(rig, "MenuRotationCam", new Vector3(-14f, 18f, -d - 28f), playerCastle);
        for (int layer = 0; layer < CastleLayers; layer++)
        {
            Vector3 floor = new(0f, CastleContainerObject.LayerHeight * layer + 2.5f, -d);
            director.CastleEditCam.Add(Cam(rig, "CastleEditCam_" + layer, floor + new Vector3(0f, 8f, -22f), floor));
        }
        director.CastleEditCamOverview = Cam(rig, "CastleEditCamOverview", new Vector3(0f, 26f, -d - 34f), playerCastle);
        root.SetActive(true);
        return director;
    }

    /// <summary>A second camera that draws only the overlay layer, over the main camera's picture and
    /// from exactly its view; the main camera leaves that layer to it.</summary>
    static void AddOverlayCamera(SceneObject root, Camera main)
    {
        var so = new SceneObject("OverlayCamera", root.Transform);
        Camera overlay = so.AddComponent<Camera>();
        overlay.ClearFlags = CameraClearFlags.Depth;
        overlay.CullingMask = 1 << MatchLayers.Overlay;
        overlay.Depth = main.Depth + 1f;
        overlay.ApplyRenderFeatures = false;
        so.AddComponent<SyncOverlayCameraToMain>().mainCamera = main;
        main.CullingMask &= ~(1 << MatchLayers.Overlay);
    }

    static VirtualCamera Cam(SceneObject rig, string name, Vector3 position, Vector3 lookAt, float fieldOfView = 50f)
    {
        var so = new SceneObject(name, rig.Transform);
        so.Transform.SetPositionAndRotation(position, Quat.LookRotation(lookAt - position, Vector3.UnitY));
        VirtualCamera camera = so.AddComponent<VirtualCamera>();
        camera.Lens = new LensSettings { FieldOfView = fieldOfView, FarClipPlane = 400f };
        camera.Priority = 0;
        return camera;
    }
}
