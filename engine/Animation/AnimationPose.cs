/*
 * Collects the values motions write during one animator step, blends them by weight and copies the
 * result onto transforms, active flags and renderer properties. Each combination of target, kind
 * and property owns one channel, created on first use together with the value to fall back to. A
 * step has a fixed order: Begin opens a new stamp, the weight is set before a state samples,
 * motions reach Write through the setters or a clip's Bind map, and Apply puts the blend on the
 * objects. Restore undoes what was applied and empties the channels, so defaults are captured
 * afresh afterwards.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Engine.Animation;

internal enum ChannelKind { Position, Rotation, Scale, Active, MaterialVector }

/// <summary>
/// The values an animator's motions write in one update, blended by the weight of the state that
/// writes them and then applied to the objects. A value animated before but written by no state
/// now goes back to what it was when the animator first touched it.
/// </summary>
public sealed class AnimationPose
{
    struct Channel
    {
        public ChannelKind Kind;
        public Transform Target;
        public Renderer? Renderer;
        public int PropertyId;
        /// <summary>
        /// DefaultEuler holds the default rotation in degrees, because a clip may drive one Euler
        /// axis and leave the others where they started. Value is the weighted sum so far, not yet
        /// a finished value.
        /// </summary>
        public Vector4 Default, DefaultEuler, Value;
        public float Weight;
        /// <summary>
        /// Equal to _stamp once the channel is written in the current step, which spares a pass
        /// that clears the channels beforehand.
        /// </summary>
        public int Stamp;
        public bool Animated;
    }

    readonly Dictionary<(Transform, ChannelKind, int), int> _lookup = new();
    /// <summary>
    /// Maps a clip's track index to a channel index, valid only for the clip version it was built
    /// from.
    /// </summary>
    readonly Dictionary<AnimationClip, (int Version, int[] Map)> _bindings = new();
    Channel[] _channels = new Channel[8];
    int _count;
    int _stamp;
    float _weight = 1f;
    AnimationClip? _lastClip;
    int[]? _lastMap;
    int _lastVersion;

    internal AnimationPose(Transform root) => Root = root;

    /// <summary>The animator's transform; clip paths start here.</summary>
    public Transform Root { get; }

    /// <summary>The object at a clip path ("" is the root), or null.</summary>
    public Transform? Find(string path) => path.Length == 0 ? Root : Root.Find(path);

    public void SetLocalPosition(Transform target, Vector3 value) => Write(ChannelFor(target, ChannelKind.Position, -1), new Vector4(value, 0f));
    public void SetLocalScale(Transform target, Vector3 value) => Write(ChannelFor(target, ChannelKind.Scale, -1), new Vector4(value, 0f));
    public void SetLocalRotation(Transform target, Quaternion value) => Write(ChannelFor(target, ChannelKind.Rotation, -1), new Vector4(value.X, value.Y, value.Z, value.W));
    /// <summary>
    /// Ends in the quaternion channel, so Euler and quaternion writes to one target blend with each
    /// other.
    /// </summary>
    public void SetLocalEulerAngles(Transform target, Vector3 degrees) => SetLocalRotation(target, Quat.Euler(degrees));
    public void SetActive(Transform target, bool active) => Write(ChannelFor(target, ChannelKind.Active, -1), new Vector4(active ? 1f : 0f, 0f, 0f, 0f));

    /// <summary>A renderer property, through its property block.</summary>
    public void SetFloat(Renderer renderer, string property, float value) =>
        Write(ChannelFor(renderer.Transform, ChannelKind.MaterialVector, Shader.PropertyToID(property)), new Vector4(value, 0f, 0f, 0f));

    public void SetColor(Renderer renderer, string property, Color value) =>
        Write(ChannelFor(renderer.Transform, ChannelKind.MaterialVector, Shader.PropertyToID(property)), value.ToVector4());

    // ---- the animator's side -------------------------------------------------------------

    internal int ChannelCount => _count;

    internal void Begin()
    {
        _stamp++;
        _weight = 1f;
    }

    internal float Weight
    {
        set => _weight = value;
    }

    internal void Write(int ch, Vector4 v)
    {
        if (ch < 0) return;
        ref Channel c = ref _channels[ch];
        float w = _weight;
        // The first write of a step replaces the previous step's sum and later ones add to it: 4
        // at weight 0.75 and 8 at weight 0.25 give 3 + 2 = 5.
        if (c.Stamp != _stamp)
        {
            c.Stamp = _stamp;
            c.Value = v * w;
            c.Weight = w;
            return;
        }
        // A quaternion and its negation are the same rotation; without the flip, two similar poses
        // of opposite sign would cancel out in the sum.
        if (c.Kind == ChannelKind.Rotation && Vector4.Dot(c.Value, v) < 0f) v = -v;
        c.Value += v * w;
        c.Weight += w;
    }

    /// <summary>The value a clip's track starts from before its curves override components
    /// (Euler angles for rotations).</summary>
    internal Vector4 TrackBase(int ch)
    {
        ref Channel c = ref _channels[ch];
        return c.Kind == ChannelKind.Rotation ? c.DefaultEuler : c.Default;
    }

    /// <summary>Writes what this update produced into the objects.</summary>
    internal void Apply()
    {
        for (int i = 0; i < _count; i++)
        {
            ref Channel c = ref _channels[i];
            if (c.Stamp == _stamp)
            {
                Vector4 v = c.Value;
                // States that did not write this channel leave weight missing, which the default
                // fills: 8 at weight 0.25 over a default of 4 gives 2 + 4 * 0.75 = 5. A total
                // above 1, as when a routine sets one value twice, is divided back to an average.
                if (c.Weight < 0.9999f)
                {
                    Vector4 d = c.Default;
                    if (c.Kind == ChannelKind.Rotation && Vector4.Dot(v, d) < 0f) d = -d;
                    v += d * (1f - c.Weight);
                }
                else if (c.Weight > 1.0001f) v /= c.Weight;
                Set(ref c, v);
                c.Animated = true;
            }
            else if (c.Animated)
            {
                // Runs once, on the first step without a write; with the flag off, later steps
                // leave the value to other code.
                Set(ref c, c.Default);
                c.Animated = false;
            }
        }
    }

    /// <summary>Puts back every value the animator changed and forgets all bindings.</summary>
    internal void Restore()
    {
        for (int i = 0; i < _count; i++)
        {
            ref Channel c = ref _channels[i];
            if (c.Animated) Set(ref c, c.Default);
        }
        // The lookup and binding maps are emptied along with the channels because their indices
        // point into this array.
        Array.Clear(_channels, 0, _count);
        _count = 0;
        _lookup.Clear();
        _bindings.Clear();
        _lastClip = null;
        _lastMap = null;
    }

    static void Set(ref Channel c, Vector4 v)
    {
        Transform t = c.Target;
        if (!t.IsAlive) return;
        switch (c.Kind)
        {
            case ChannelKind.Position:
                var p = new Vector3(v.X, v.Y, v.Z);
                if (t.LocalPosition != p) t.LocalPosition = p;
                break;
            case ChannelKind.Scale:
                var s = new Vector3(v.X, v.Y, v.Z);
                if (t.LocalScale != s) t.LocalScale = s;
                break;
            case ChannelKind.Rotation:
                // A weighted sum of different unit quaternions is shorter than 1, so it is scaled
                // back to a valid rotation.
                var q = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
                if (t.LocalRotation != q) t.LocalRotation = q;
                break;
            case ChannelKind.Active:
                // A blended flag switches at the halfway point: off at weight 0.6 over a default
                // of on gives 0.4, so the object is off.
                t.SceneObject.SetActive(v.X > 0.5f);
                break;
            default:
                if (c.Renderer is { IsAlive: true } r) r.SetBlockValue(c.PropertyId, v);
                break;
        }
    }

    internal int[] Bind(AnimationClip clip)
    {
        if (ReferenceEquals(clip, _lastClip) && _lastVersion == clip.Version) return _lastMap!;
        if (!_bindings.TryGetValue(clip, out var entry) || entry.Version != clip.Version)
        {
            IReadOnlyList<AnimationClip.Track> tracks = clip.Tracks;
            var map = new int[tracks.Count];
            for (int i = 0; i < map.Length; i++)
            {
                AnimationClip.Track track = tracks[i];
                Transform? target = Find(track.Path);
                // A missing target is cached as -1 too, so a child added later is found only once
                // the clip's version changes or Restore clears the bindings.
                map[i] = target is null ? -1 : ChannelFor(target, track.Kind, track.PropertyId);
            }
            entry = (clip.Version, map);
            _bindings[clip] = entry;
        }
        _lastClip = clip;
        _lastMap = entry.Map;
        _lastVersion = entry.Version;
        return entry.Map;
    }

    int ChannelFor(Transform target, ChannelKind kind, int propertyId)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_lookup.TryGetValue((target, kind, propertyId), out int ch)) return ch;
        Renderer? renderer = null;
        if (kind == ChannelKind.MaterialVector)
        {
            renderer = target.GetComponent<Renderer>();
            // Write ignores -1. The miss is not stored in _lookup, so a later setter call searches
            // for the renderer again.
            if (renderer is null) return -1;
        }
        // Growing replaces the array, so an index must be resolved before a ref into _channels is
        // taken, as the setters do by calling this before Write.
        if (_count == _channels.Length) Array.Resize(ref _channels, _count * 2);
        ch = _count++;
        // Read before this channel's first write, so it is the object's own value that Apply and
        // Restore return to.
        Vector4 d = kind switch
        {
            ChannelKind.Position => new Vector4(target.LocalPosition, 0f),
            ChannelKind.Scale => new Vector4(target.LocalScale, 0f),
            ChannelKind.Rotation => new Vector4(target.LocalRotation.X, target.LocalRotation.Y, target.LocalRotation.Z, target.LocalRotation.W),
            ChannelKind.Active => new Vector4(target.SceneObject.ActiveSelf ? 1f : 0f, 0f, 0f, 0f),
            _ => renderer!.CurrentValue(propertyId),
        };
        _channels[ch] = new Channel
        {
            Kind = kind, Target = target, Renderer = renderer, PropertyId = propertyId, Default = d,
            DefaultEuler = kind == ChannelKind.Rotation ? new Vector4(target.LocalEulerAngles, 0f) : d,
        };
        _lookup[(target, kind, propertyId)] = ch;
        return ch;
    }
}
