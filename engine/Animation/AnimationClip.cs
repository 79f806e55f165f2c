using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Engine.Animation;

/// <summary>What a state plays: it writes the pose at a time (seconds from the state's start,
/// already wrapped or clamped to its length) into <see cref="AnimationPose"/>.</summary>
public interface IAnimationMotion
{
    /// <summary>Seconds from start to end; 0 when the motion has no length of its own.</summary>
    float Length { get; }

    void Sample(AnimationPose pose, float time);
}

/// <summary>A motion written in code: a routine that poses the hierarchy for a time.</summary>
public sealed class AnimationRoutine(float length, Action<AnimationPose, float> sample) : IAnimationMotion
{
    readonly Action<AnimationPose, float> _sample = sample ?? throw new ArgumentNullException(nameof(sample));

    public float Length { get; } = length;

    public void Sample(AnimationPose pose, float time) => _sample(pose, time);
}

/// <summary>What a curve of a clip drives on the object at its path.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Local Euler angles in degrees.</summary>
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>The object's active flag (on above 0.5).</summary>
    Active,
}

/// <summary>
/// Curves over a transform hierarchy and renderer properties. Paths are child names separated
/// by '/' from the animator's object ("" is the object itself). Material properties are written
/// into the renderer's property block, so no material is copied.
/// </summary>
public sealed class AnimationClip(string name = "Clip") : IAnimationMotion
{
    internal sealed class Track(string path, ChannelKind kind, int propertyId)
    {
        public readonly string Path = path;
        public readonly ChannelKind Kind = kind;
        public readonly int PropertyId = propertyId;
        public readonly AnimationCurve?[] Curves = new AnimationCurve?[4];
    }

    readonly List<Track> _tracks = new();

    public string Name { get; set; } = name;

    /// <summary>The time of the last key of any curve.</summary>
    public float Length { get; private set; }

    internal IReadOnlyList<Track> Tracks => _tracks;

    /// <summary>Bumped when curves are added, so animators bind them again.</summary>
    internal int Version { get; private set; }

    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        (ChannelKind kind, int component) = property switch
        {
            <= AnimatedProperty.PositionZ => (ChannelKind.Position, property - AnimatedProperty.PositionX),
            <= AnimatedProperty.RotationZ => (ChannelKind.Rotation, property - AnimatedProperty.RotationX),
            <= AnimatedProperty.ScaleZ => (ChannelKind.Scale, property - AnimatedProperty.ScaleX),
            _ => (ChannelKind.Active, 0),
        };
        return Set(path, kind, -1, component, curve);
    }

    /// <summary>A float property of the renderer at <paramref name="path"/> (for example "_Alpha").</summary>
    public AnimationClip SetCurve(string path, string materialProperty, AnimationCurve curve) =>
        Set(path, ChannelKind.MaterialVector, Shader.PropertyToID(materialProperty), 0, curve);

    /// <summary>One component (0 to 3: r, g, b, a) of a colour or vector property of the renderer at <paramref name="path"/>.</summary>
    public AnimationClip SetCurve(string path, string materialProperty, int component, AnimationCurve curve)
    {
        if ((uint)component > 3) throw new ArgumentOutOfRangeException(nameof(component), component, "Components are numbered 0 to 3.");
        return Set(path, ChannelKind.MaterialVector, Shader.PropertyToID(materialProperty), component, curve);
    }

    AnimationClip Set(string path, ChannelKind kind, int propertyId, int component, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        Track? track = _tracks.Find(t => t.Path == path && t.Kind == kind && t.PropertyId == propertyId);
        if (track is null)
        {
            track = new Track(path, kind, propertyId);
            _tracks.Add(track);
        }
        track.Curves[component] = curve;
        if (curve.Length > 0) Length = MathF.Max(Length, curve[curve.Length - 1].Time);
        Version++;
        return this;
    }

    public void Sample(AnimationPose pose, float time)
    {
        int[] channels = pose.Bind(this);
        for (int i = 0; i < _tracks.Count; i++)
        {
            int ch = channels[i];
            if (ch < 0) continue;
            Track track = _tracks[i];
            System.Numerics.Vector4 v = pose.TrackBase(ch);
            AnimationCurve?[] curves = track.Curves;
            if (curves[0] is { } c0) v.X = c0.Evaluate(time);
            if (curves[1] is { } c1) v.Y = c1.Evaluate(time);
            if (curves[2] is { } c2) v.Z = c2.Evaluate(time);
            if (curves[3] is { } c3) v.W = c3.Evaluate(time);
            if (track.Kind == ChannelKind.Rotation)
            {
                System.Numerics.Quaternion q = Quat.Euler(v.X, v.Y, v.Z);
                v = new System.Numerics.Vector4(q.X, q.Y, q.Z, q.W);
            }
            pose.Write(ch, v);
        }
    }

    public override string ToString() => Name;
}
