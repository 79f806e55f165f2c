using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.HeroShots.Dragon;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Setup;

/// <summary>
/// The parts of a castle that some heroes' shots use: the overhead camera and aim controller, the
/// cultist's spawn points over the front and middle cells, and the dragon's two flight routes that
/// sweep past either side from the front to the back (in the castle's own space, front = +Z).
/// </summary>
public static class CastleShotAnchors
{
    static readonly CastleSlotPosition[] s_cultistSlots =
    [
        CastleSlotPosition.LeftFront, CastleSlotPosition.MiddleFront, CastleSlotPosition.RightFront,
        CastleSlotPosition.LeftMiddle, CastleSlotPosition.MiddleMiddle, CastleSlotPosition.RightMiddle,
    ];

    static readonly Vector3[] s_leftRoute =
    [
        new(20f, 14f, 30f), new(30f, 13f, 16f), new(32f, 12f, 0f), new(28f, 13f, -16f), new(14f, 14f, -26f),
    ];

    public static void AddTo(CastleContainerObject castle)
    {
        Transform root = castle.Transform;

        var aim = new SceneObject("TopDownAim", root);
        TopDownAimController controller = aim.AddComponent<TopDownAimController>();
        var overhead = new SceneObject("TopDownCamera", aim.Transform);
        overhead.Transform.LocalPosition = new Vector3(0f, 52f, 15f);
        overhead.Transform.LocalRotation = Quat.LookRotation(new Vector3(0f, 5f, 0f) - overhead.Transform.LocalPosition, Vector3.UnitY);
        VirtualCamera camera = overhead.AddComponent<VirtualCamera>();
        LensSettings lens = camera.Lens;
        lens.FieldOfView = 50f;
        camera.Lens = lens;
        camera.Priority = 0;
        camera.Enabled = false;
        controller.topDownCamera = camera;
        controller.WorldAimObject = HeroShotLooks.TopDownMarker(aim.Transform);
        castle.topDownAimController = controller;

        var spawnsRoot = new SceneObject("CultistSpawns", root);
        CultistSpawns spawns = spawnsRoot.AddComponent<CultistSpawns>();
        spawns.slots = s_cultistSlots;
        for (int i = 0; i < s_cultistSlots.Length; i++)
        {
            var point = new SceneObject("CultistSpawn_" + i, spawnsRoot.Transform);
            Vector3 cell = CastleContainerObject.CellLocalPosition(s_cultistSlots[i]);
            // In front of the front row, beside the middle row.
            point.Transform.LocalPosition = i < 3 ? cell + new Vector3(0f, 0f, 4.5f) : cell + new Vector3(cell.X == 0f ? 0f : MathF.Sign(cell.X) * 4.5f, 0f, 0f);
        }

        castle.dragonFollowSplineLeft = Route(root, "DragonRouteLeft", s_leftRoute);
        castle.dragonFollowSplineRight = Route(root, "DragonRouteRight", s_leftRoute.Select(p => p with { X = -p.X }).ToArray());
    }

    static DragonFollowSpline Route(Transform parent, string name, Vector3[] knots)
    {
        var route = new SceneObject(name, parent);
        DragonFollowSpline spline = route.AddComponent<DragonFollowSpline>();
        spline.spline = new Spline(knots);
        return spline;
    }
}
