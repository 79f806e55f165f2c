/*
 * Makes 1500 random edits to a scene and, on every 25th step and at the end, compares the engine's
 * finds by type, name and tag with the same question answered by LINQ over a list. That list keeps
 * each object the test makes in creation order, destroyed ones included, so the comparison filters
 * out the dead and also settles the expected order. An edit whose guard fails does nothing, and
 * the loop goes on.
 */
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Tests.Core;

/// <summary>The scene-wide finds against a plain walk over every object in creation order, through a
/// scene that keeps changing: components added to old objects, renames, retags, deactivation, destruction.</summary>
public sealed class SceneFindTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Shared by Brick and Flag, which have only Behaviour in common, so finding by IMark cuts
    /// across the classes, while finding by Piece takes in Brick and Beam.
    /// </summary>
    public interface IMark;
    public class Piece : Behaviour;
    public sealed class Brick : Piece, IMark;
    public sealed class Beam : Piece;
    public sealed class Flag : Behaviour, IMark;

    static readonly string[] s_names = ["a", "b", "c"];
    static readonly string[] s_tags = [SceneObject.Untagged, "Red", "Blue"];

    [Fact]
    public void Finds_MatchAWalkOverAllObjects_WhileTheSceneChanges()
    {
        // The fixed seed gives the same edits on each run, so a mismatch can be reproduced.
        var random = new Random(45);
        var made = new List<SceneObject>();
        // Asked early, so every index is kept up to date through the changes below.
        Check(made);
        for (int op = 0; op < 1500; op++)
        {
            // The pick may be an object destroyed earlier, which is why the cases below ask for
            // IsAlive.
            SceneObject? any = made.Count > 0 ? made[random.Next(made.Count)] : null;
            switch (random.Next(10))
            {
                case 0 or 1 or 2:
                    // About a third of the new objects get a living parent, so toggling one object
                    // can change whether others below it are active.
                    Transform? parent = any is not null && any.IsAlive && random.Next(3) == 0 ? any.Transform : null;
                    var so = new SceneObject(s_names[random.Next(s_names.Length)], parent);
                    if (random.Next(4) == 0) so.AddComponent<Brick>();
                    made.Add(so);
                    break;
                case 3 when any is { IsAlive: true }:
                    switch (random.Next(3))
                    {
                        case 0: any.AddComponent<Brick>(); break;
                        case 1: any.AddComponent<Beam>(); break;
                        default: any.AddComponent<Flag>(); break;
                    }
                    break;
                case 4 when any is { IsAlive: true }: any.Name = s_names[random.Next(s_names.Length)]; break;
                case 5 when any is { IsAlive: true }: any.Tag = s_tags[random.Next(s_tags.Length)]; break;
                case 6 when any is { IsAlive: true }: any.SetActive(!any.ActiveSelf); break;
                // Kept rare, about one step in thirty, against three in ten that create an object,
                // so the scene goes on growing.
                case 7 when any is { IsAlive: true } && random.Next(3) == 0: EngineObject.Destroy(any); break;
                case 8 when any is { IsAlive: true } && any.GetComponents<Piece>() is { Length: > 0 } pieces:
                    EngineObject.Destroy(pieces[random.Next(pieces.Length)]);
                    break;
                // A frame runs in about one step in 200. Checks therefore mostly fall between
                // frames, and the finds must be right straight after an edit.
                case 9 when random.Next(20) == 0: _engine.Host.RunFrame(); break;
                // Reached only when the frame case above was not taken. Hidden objects have to
                // drop out of the finds and come back when shown again.
                case 9 when any is { IsAlive: true } && random.Next(10) == 0: any.IsHidden = !any.IsHidden; break;
            }
            if (op % 25 == 0) Check(made);
        }
        Check(made);
    }

    static void Check(List<SceneObject> made)
    {
        foreach (bool inactive in (ReadOnlySpan<bool>)[false, true])
        {
            // Assert.Equal compares the sequences item by item, so a result in the wrong order
            // fails as well as a wrong set.
            Assert.Equal(Walk<Piece>(made, inactive), SceneObject.FindObjectsByType<Piece>(inactive));
            Assert.Equal(Walk<IMark>(made, inactive), SceneObject.FindObjectsByType<IMark>(inactive));
            Assert.Equal(Walk<Transform>(made, inactive), SceneObject.FindObjectsByType<Transform>(inactive));
            Assert.Same(Walk<Beam>(made, inactive).FirstOrDefault(), SceneObject.FindFirstObjectByType<Beam>(inactive));
        }
        // Starts with a null entry, which must be gone afterwards: the call has to clear the list
        // it is given and not add to it.
        var buffer = new List<Flag> { null! };
        SceneObject.FindObjectsByType(buffer);
        Assert.Equal(Walk<Flag>(made, false), buffer);
        foreach (string name in s_names)
            Assert.Same(Visible(made).FirstOrDefault(o => o.Name == name), SceneObject.Find(name));
        foreach (string tag in s_tags)
            Assert.Equal(Visible(made).Where(o => o.Tag == tag), SceneObject.FindObjectsWithTag(tag));
    }

    static IEnumerable<SceneObject> Visible(List<SceneObject> made) => made.Where(o => o.IsAlive && !o.IsHidden && o.ActiveInHierarchy);

    /// <summary>
    /// Order is by object creation first and then by GetComponents within an object, which is the
    /// order the finds must return.
    /// </summary>
    static List<T> Walk<T>(List<SceneObject> made, bool inactive) where T : class =>
        made.Where(o => o.IsAlive && !o.IsHidden && (inactive || o.ActiveInHierarchy)).SelectMany(o => o.GetComponents<T>()).ToList();
}
