/*
 * Builds the construction site and the scaffoldings out of simple meshes and hands them out as
 * named templates. ConstructionSite and Scaffoldings ask Templates by name and supply BuildSite or
 * BuildScaffolding as the recipe. Both recipes work in local space around the Front depth, using
 * Box for nearly every part. BuildScaffolding also fills the Scaffolding component's lists and
 * references, so parts added there must be registered with it if that component is to drive them.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Catalogue.Castle;

/// <summary>
/// The construction visuals of the menu view, built from boxes: the site placed on a cell layer
/// whose timed construction runs (crates, bricks, a hoist), and a scaffolding per height standing in
/// front of a column, with rising planks, cloth walls and a worker.
/// </summary>
public static class CastleConstructionArt
{
    public const int ScaffoldingHeights = 3;
    /// <summary>
    /// Shared depth on the local z axis: parts are placed relative to it, so changing it shifts the
    /// site and the scaffoldings together.
    /// </summary>
    const float Front = 2.75f;

    public static SceneObject ConstructionSite()
    {
        const string name = "CastleConstructionSite";
        return Templates.Get(name, BuildSite);
    }

    public static SceneObject?[] Scaffoldings()
    {
        var list = new SceneObject?[ScaffoldingHeights];
        for (int h = 0; h < ScaffoldingHeights; h++)
        {
            string name = "CastleScaffolding/" + h;
            // The lambda needs its own copy: a for loop has a single h, and a builder run after
            // the loop would read its final value 3 instead of its own height.
            int height = h;
            // A name already registered is left alone, so repeated calls do not register a second
            // builder.
            if (!Templates.IsRegistered(name)) Templates.Register(name, () => BuildScaffolding(height));
            list[h] = Templates.Get(name);
        }
        return list;
    }

    static Material Wood => CastlePalette.Get(-1, TeamMaterialKey.Wood);
    static Material Stone => CastlePalette.Get(-1, TeamMaterialKey.Stone);
    static Material Flat => CastlePalette.Get(-1, TeamMaterialKey.StoneFlat);

    static SceneObject Box(Transform parent, string name, Vector3 centre, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var so = new SceneObject(name, parent);
        so.Transform.LocalPosition = centre;
        if (rotation is { } r) so.Transform.LocalRotation = r;
        so.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(size);
        so.AddComponent<MeshRenderer>().SharedMaterial = material;
        return so;
    }

    static SceneObject BuildSite()
    {
        var root = new SceneObject("CastleConstructionSite");
        Transform t = root.Transform;
        Box(t, "Crate", new Vector3(1.4f, 0.45f, Front + 0.4f), new Vector3(0.9f, 0.9f, 0.9f), Wood, Quat.Euler(0f, 12f, 0f));
        Box(t, "Crate Small", new Vector3(1.5f, 1.15f, Front + 0.35f), new Vector3(0.5f, 0.5f, 0.5f), Wood, Quat.Euler(0f, -20f, 0f));
        // Two rows of three bricks. The whole-number division picks the row: brick 4 is column 1,
        // row 1, at x = -0.88 and y = 0.37. The steps of 0.42 and 0.25 leave small gaps between
        // bricks 0.38 wide and 0.22 high.
        for (int i = 0; i < 6; i++)
            Box(t, "Brick Stack", new Vector3(-1.3f + (i % 3) * 0.42f, 0.12f + i / 3 * 0.25f, Front + 0.45f), new Vector3(0.38f, 0.22f, 0.7f), Stone);
        Box(t, "Hoist Post", new Vector3(0f, 1.6f, Front + 0.2f), new Vector3(0.16f, 3.2f, 0.16f), Wood);
        Box(t, "Hoist Arm", new Vector3(0f, 3.15f, Front - 0.4f), new Vector3(0.14f, 0.14f, 1.4f), Wood);
        Box(t, "Hoist Rope", new Vector3(0f, 2.55f, Front - 1.05f), new Vector3(0.04f, 1.1f, 0.04f), Flat);
        Box(t, "Hoist Load", new Vector3(0f, 1.85f, Front - 1.05f), new Vector3(0.5f, 0.35f, 0.5f), Stone);
        Box(t, "Sign", new Vector3(-0.6f, 1.0f, Front + 0.75f), new Vector3(0.8f, 0.5f, 0.06f), CastlePalette.Get(0, TeamMaterialKey.Banner));
        Box(t, "Sign Post", new Vector3(-0.6f, 0.45f, Front + 0.75f), new Vector3(0.08f, 0.9f, 0.08f), Wood);
        return root;
    }

    static SceneObject BuildScaffolding(int height)
    {
        var root = new SceneObject("Scaffolding_" + height);
        Scaffolding scaffolding = root.AddComponent<Scaffolding>();
        Transform t = root.Transform;
        // Height 0 already covers one layer, height 1 two; the extra 0.6 lets the poles rise past
        // the top layer.
        float top = (height + 1) * CastleContainerObject.LayerHeight + 0.6f;
        foreach (float x in new[] { -2.6f, 2.6f })
            foreach (float z in new[] { Front, Front + 0.9f })
                Box(t, "Pole", new Vector3(x, top * 0.5f, z), new Vector3(0.14f, top, 0.14f), Wood);
        // Rounding down keeps the highest plank at or below the pole tops: a top of 8 gives 3
        // floors, with planks at 2.5, 5 and 7.5.
        int floors = (int)(top / 2.5f);
        for (int i = 1; i <= floors; i++)
        {
            float y = i * 2.5f;
            SceneObject plank = Box(t, "Plank " + i, new Vector3(0f, y, Front + 0.45f), new Vector3(5.4f, 0.12f, 1.0f), Wood);
            ScaffoldingRise rise = plank.AddComponent<ScaffoldingRise>();
            // Each plank has a delay 0.12 longer than the one beneath it, so the delays grow from
            // bottom to top.
            rise.delay = i * 0.12f;
            scaffolding.buildingAnimations.Add(rise);
            // The brace sits halfway down to the floor below and tilts -24 degrees on odd floors
            // and +24 on even ones, which makes a zigzag.
            Box(t, "Brace " + i, new Vector3(0f, y - 1.25f, Front + 0.95f), new Vector3(5.6f, 0.1f, 0.08f), Wood, Quat.Euler(0f, 0f, (i % 2 == 0 ? 1f : -1f) * 24f));
        }
        Material cloth = CastlePalette.Get(0, TeamMaterialKey.Banner);
        // Taking 1.2 off the height of a centred cloth leaves 0.6 free at both the bottom and the
        // top.
        SceneObject normal = Box(t, "Cloth", new Vector3(0f, top * 0.5f, Front + 1.0f), new Vector3(5.0f, top - 1.2f, 0.04f), cloth);
        scaffolding.NormalScaffoldingWalls.Add(normal);
        // The gate variant hangs in the same plane as the full cloth: two panels from 1.1 to 2.5
        // on either side, leaving an opening 2.2 wide. Both variants are created here and kept in
        // separate lists so that they can be switched apart.
        SceneObject gateLeft = Box(t, "Cloth Gate Left", new Vector3(-1.8f, top * 0.5f, Front + 1.0f), new Vector3(1.4f, top - 1.2f, 0.04f), cloth);
        SceneObject gateRight = Box(t, "Cloth Gate Right", new Vector3(1.8f, top * 0.5f, Front + 1.0f), new Vector3(1.4f, top - 1.2f, 0.04f), cloth);
        scaffolding.GateScaffoldingWalls.Add(gateLeft);
        scaffolding.GateScaffoldingWalls.Add(gateRight);
        scaffolding.NewBuildWall = Box(t, "New Wall", new Vector3(0f, 0.6f, Front - 0.4f), new Vector3(3.6f, 1.2f, 0.5f), Stone);
        scaffolding.NewBuildGate = Box(t, "New Gate", new Vector3(0f, 1.2f, Front - 0.4f), new Vector3(1.6f, 0.3f, 0.5f), Stone);

        var worker = new SceneObject("Worker", t);
        // Planks are 0.12 thick and centred on their floor height, so adding 0.06 puts the
        // worker's feet on the surface of the highest one.
        worker.Transform.LocalPosition = new Vector3(0.8f, floors * 2.5f + 0.06f, Front + 0.4f);
        // The half turn points the worker's local +z, along which the hammer is held, back toward
        // the column.
        worker.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        var body = new SceneObject("Body", worker.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        body.AddComponent<MeshFilter>().SharedMesh = Meshes.Capsule(0.2f, 0.8f);
        body.AddComponent<MeshRenderer>().SharedMaterial = CastlePalette.Get(-1, TeamMaterialKey.Roof);
        var head = new SceneObject("Head", worker.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.12f, 0f);
        head.AddComponent<MeshFilter>().SharedMesh = Meshes.Sphere(0.17f);
        head.AddComponent<MeshRenderer>().SharedMaterial = CastlePalette.Get(-1, TeamMaterialKey.StoneIvory);
        // An empty pivot at shoulder height: handle and head hang below it, so turning this one
        // transform swings the whole hammer while body and head stay still.
        var arm = new SceneObject("Arm", worker.Transform);
        arm.Transform.LocalPosition = new Vector3(0.24f, 0.85f, 0f);
        Box(arm.Transform, "Hammer Handle", new Vector3(0f, 0f, 0.3f), new Vector3(0.06f, 0.06f, 0.6f), Wood);
        Box(arm.Transform, "Hammer Head", new Vector3(0f, 0f, 0.6f), new Vector3(0.12f, 0.22f, 0.14f), Flat);
        CastleWorkerAnimation animation = worker.AddComponent<CastleWorkerAnimation>();
        animation.arm = arm.Transform;
        scaffolding.castleWorkerAnimation = animation;
        return root;
    }
}
