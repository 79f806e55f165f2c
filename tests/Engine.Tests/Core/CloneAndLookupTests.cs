/*
 * Pins how scene objects are cloned, looked up and placed in the transform hierarchy. xUnit builds
 * a new instance of the class for each test, so each one gets its own EngineFixture, and Dispose
 * ends it. The clone tests use Unit, whose fields each stand for a different rule of copying, and
 * its AwakeCount shows when a copy or a template was woken. The placement tests compare world
 * poses through AssertNear, because rotated and scaled parents bring rounding.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Tests.Core;

public sealed class CloneAndLookupTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The attribute gives each clone its own Stats, so the test expects a different instance that
    /// still holds the source's 42.
    /// </summary>
    [CopyOnClone]
    public sealed class Stats
    {
        public int Health = 10;
    }

    public sealed class Unit : Behaviour
    {
        public Transform? Muzzle;
        public Unit? Buddy;
        public SceneObject? Outside;
        public List<Transform> Parts = new();
        public int[] Levels = [1, 2];
        public Stats Stats = new();
        public float Speed;
        /// <summary>
        /// Left out of cloning: the source holds 99, and the clone keeps the 0 of a new Unit.
        /// </summary>
        [NoClone] public int Cache;
        /// <summary>
        /// Copied like the other values, so a clone's count is the source's plus its own wake-up,
        /// here 1 + 1 = 2.
        /// </summary>
        public int AwakeCount;
        protected override void Awake() => AwakeCount++;
    }

    [Fact]
    public void Clone_RemapsReferencesIntoTheCopy_CopiesValues_SharesOutsideRefs()
    {
        // Not under root, so the clone must point at this same object; references to objects
        // inside the tree are redirected to their copies.
        var outside = new SceneObject("outside");
        var root = new SceneObject("Hero");
        var muzzle = new SceneObject("Muzzle", root.Transform);
        var helper = new SceneObject("Helper", root.Transform);
        Unit unit = root.AddComponent<Unit>();
        Unit buddy = helper.AddComponent<Unit>();
        unit.Muzzle = muzzle.Transform;
        unit.Buddy = buddy;
        unit.Outside = outside;
        unit.Parts.Add(muzzle.Transform);
        unit.Speed = 3.5f;
        unit.Cache = 99;
        unit.Stats.Health = 42;
        root.Transform.Position = new Vector3(1, 2, 3);

        // The position given here replaces the source's (1, 2, 3) on the copy.
        SceneObject copy = SceneObject.Instantiate(root, new Vector3(5, 0, 0), Quaternion.Identity);
        Unit c = copy.GetComponent<Unit>()!;

        Assert.Equal("Hero(Clone)", copy.Name);
        Assert.Equal("Muzzle", c.Muzzle!.Name);
        Assert.Same(copy.Transform.Find("Muzzle"), c.Muzzle);
        Assert.Same(copy.Transform.Find("Helper")!.SceneObject.GetComponent<Unit>(), c.Buddy);
        Assert.Same(outside, c.Outside);
        Assert.NotSame(unit.Parts, c.Parts);
        // References inside a list are redirected too, to the same copied Muzzle that the plain
        // field points at.
        Assert.Same(c.Muzzle, c.Parts[0]);
        Assert.NotSame(unit.Levels, c.Levels);
        Assert.Equal(unit.Levels, c.Levels);
        Assert.NotSame(unit.Stats, c.Stats);
        Assert.Equal(42, c.Stats.Health);
        Assert.Equal(3.5f, c.Speed);
        Assert.Equal(0, c.Cache);
        Assert.Equal(unit.AwakeCount + 1, c.AwakeCount);   // copied, then woken once
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
    }

    [Fact]
    public void Template_NeverWakes_EachCloneDoes()
    {
        // The factory adds a Unit as it would to a live object, yet the template must come out
        // inactive with an AwakeCount of 0.
        Templates.Register("unit", () =>
        {
            var r = new SceneObject("Unit");
            r.AddComponent<Unit>();
            return r;
        });
        SceneObject template = Templates.Get("unit");
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal(0, template.GetComponent<Unit>()!.AwakeCount);
        // Find by name passes over inactive objects, so the template cannot turn up as if it were
        // part of the scene.
        Assert.Null(SceneObject.Find("Unit"));

        SceneObject a = Templates.Instantiate("unit");
        Assert.True(a.ActiveInHierarchy);
        // The template's count of 0 is copied first, so 1 means that the clone itself woke exactly
        // once.
        Assert.Equal(1, a.GetComponent<Unit>()!.AwakeCount);
        Assert.Same(template, Templates.Get("unit"));
    }

    [Fact]
    public void Lookups_CoverSelfParentsChildren_AndInactiveOnRequest()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var hidden = new SceneObject("hidden", root.Transform);
        Unit rootUnit = root.AddComponent<Unit>();
        Unit leafUnit = leaf.AddComponent<Unit>();
        Unit hiddenUnit = hidden.AddComponent<Unit>();
        // Switched off after its Unit was added, so the component exists but is left out of
        // searches that don't ask for inactive objects.
        hidden.SetActive(false);

        // mid has no Unit of its own, so the search climbs to root; leaf has one, and the search
        // starts with the object itself.
        Assert.Same(rootUnit, mid.GetComponentInParent<Unit>());
        Assert.Same(leafUnit, leaf.GetComponentInParent<Unit>());
        Assert.Equal([rootUnit, leafUnit], root.GetComponentsInChildren<Unit>());
        Assert.Equal([rootUnit, leafUnit, hiddenUnit], root.GetComponentsInChildren<Unit>(includeInactive: true));
        Assert.Same(hidden.Transform, root.Transform.FindDeep("hidden"));
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Same(leafUnit, SceneObject.FindObjectsByType<Unit>().Single(u => u.Name == "leaf"));
    }

    [Fact]
    public void Transform_WorldAndLocal_AgreeThroughRotatedScaledParents()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2, 0, 0),
        // then moved by (10, 0, 0), which gives (12, 0, 0).
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), child.Transform.Forward);
        AssertNear(new Vector3(12, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        AssertNear(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));

        // With the world pose kept, the parent's scale of 2 has to move into the child's own local
        // scale when it is detached.
        child.Transform.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);

        // The target lies 5 units along +Z from the child at (12, 0, 0), so its forward must
        // become the Z axis.
        child.Transform.LookAt(new Vector3(12, 0, 5));
        AssertNear(Vector3.UnitZ, child.Transform.Forward);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void Children_PlacedInWorldSpace_LandThereAfterEveryChangeAbove()
    {
        var top = new SceneObject("top");
        var parent = new SceneObject("p", top.Transform);
        var a = new SceneObject("a", parent.Transform);
        var b = new SceneObject("b", parent.Transform);
        var target = new Vector3(1, 2, 3);
        // Each change moves the parent's world pose, directly or from above; the placed children must follow it.
        Action[] changes =
        [
            () => parent.Transform.LocalPosition = new Vector3(4, 0, 0),
            () => parent.Transform.LocalRotation = Quat.Euler(0, 90, 0),
            () => parent.Transform.LocalScale = new Vector3(2, 2, 2),
            () => top.Transform.Position = new Vector3(0, -5, 0),
            () => top.Transform.Rotation = Quat.Euler(30, 0, 0),
            () => parent.Transform.SetParent(null, worldPositionStays: false),
        ];
        // The changes add up: by the last one the parent is moved, turned and scaled under a top
        // that is moved and turned as well. That last change keeps the local pose, so leaving top
        // shifts the parent's world pose. A world matrix kept from before a change would put the
        // children in the wrong place.
        foreach (Action change in changes)
        {
            change();
            a.Transform.SetPositionAndRotation(target, Quaternion.Identity);
            b.Transform.Position = target + Vector3.UnitX;
            AssertNear(target, a.Transform.Position);
            AssertNear(target + Vector3.UnitX, b.Transform.Position);
            // A point taken to world space and back must return to itself, which fails if the two
            // directions use matrices of different age.
            AssertNear(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(new Vector3(0, 0, 1))));
        }
    }

    [Fact]
    public void SiblingOrder_CanBeChanged()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", root.Transform);
        var c = new SceneObject("c", root.Transform);
        // From a, b, c this gives c, a, b; moving a to index 2 then gives c, b, a.
        c.Transform.SetAsFirstSibling();
        a.Transform.SetSiblingIndex(2);
        Assert.Equal(["c", "b", "a"], root.Transform.Children.Select(t => t.Name));
        Assert.Equal(0, c.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Compares by distance with a tolerance of 1e-4, since the float arithmetic behind rotations
    /// does not give exact results.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
