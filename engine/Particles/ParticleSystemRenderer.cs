/*
 * Turns the particles of the sibling ParticleSystem into quads that face the camera, and gives the
 * world bounds that enclose them. Emit and Bounds both reach the system through the cached System
 * property and bring positions to world space by one rule: particles simulated locally go through
 * WorldMatrix, others are used as they are. Emit sorts by distance along the view direction in
 * index and depth arrays kept between calls. The default dot texture and material are built on
 * first use and shared through static fields.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Engine.Particles;

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on the same object as quads
/// facing the camera, back to front.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    static Material? s_default;
    static Texture? s_dot;
    [NoClone] ParticleSystem? _system;
    /// <summary>
    /// Grows together with _depth and does not shrink, so entries past the current particle count
    /// are stale.
    /// </summary>
    [NoClone] int[] _order = [];
    [NoClone] float[] _depth = [];

    /// <summary>A soft round dot: the default particle texture.</summary>
    public static Texture DefaultTexture => s_dot ??= MakeDot();

    /// <summary>The shared default material (alpha-blended soft dots).</summary>
    public static Material DefaultMaterial => s_default ??= new Material(BuiltinShaders.Particles, "Default-Particle") { MainTexture = DefaultTexture };

    internal override bool IsImmediate => true;
    internal override Material? FallbackMaterial => DefaultMaterial;

    ParticleSystem? System
    {
        get
        {
            // A missing or dead system is looked up again on the next access; a live one costs no
            // lookup.
            if (_system is null || !((EngineObject)_system).IsAlive) _system = GetComponent<ParticleSystem>();
            return _system;
        }
    }

    public override Bounds LocalBounds => default;

    public override Bounds Bounds
    {
        get
        {
            ParticleSystem? ps = System;
            if (ps is null || ps.ParticleCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            bool local = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
            Matrix4x4 m = local ? WorldMatrix : Matrix4x4.Identity;
            ReadOnlySpan<Particle> parts = ps.Particles;
            // The limits start inverted so that the first particle sets both corners; the empty
            // case has already returned.
            Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
            float size = 0f;
            foreach (ref readonly Particle p in parts)
            {
                Vector3 w = local ? Vector3.Transform(p.Position, m) : p.Position;
                mn = Vector3.Min(mn, w);
                mx = Vector3.Max(mx, w);
                size = MathF.Max(size, p.StartSize);
            }
            // An unscaled quad of size 1 reaches about 0.71 from its centre at the corners, so
            // padding by the full size covers any rotation.
            float pad = size * (local ? SpriteRenderer.MaxAbs(Transform.LossyScale) : 1f);
            return Bounds.FromMinMax(mn - new Vector3(pad), mx + new Vector3(pad));
        }
    }

    internal override void Emit(ImmediateGeometry geometry, in CameraView view)
    {
        ParticleSystem? ps = System;
        if (ps is null || ps.ParticleCount == 0) return;
        ReadOnlySpan<Particle> parts = ps.Particles;
        bool local = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 m = WorldMatrix;
        float scale = local ? SpriteRenderer.MaxAbs(Transform.LossyScale) : 1f;
        int n = parts.Length;
        if (_order.Length < n)
        {
            _order = new int[n];
            _depth = new float[n];
        }
        for (int i = 0; i < n; i++)
        {
            Vector3 w = local ? Vector3.Transform(parts[i].Position, m) : parts[i].Position;
            _order[i] = i;
            // Negated so that an ascending sort draws the farthest first: depths 2 and 10 become
            // -2 and -10, and -10 leads.
            _depth[i] = -Vector3.Dot(w - view.Position, view.Forward);
        }
        // Reorders _order along with its keys, and only the first n entries, since the arrays may
        // be longer.
        Array.Sort(_depth, _order, 0, n);
        for (int k = 0; k < n; k++)
        {
            ref readonly Particle p = ref parts[_order[k]];
            (Color c, float size) = ps.Look(p);
            if (size <= 0f || c.A <= 0f) continue;
            Vector3 w = local ? Vector3.Transform(p.Position, m) : p.Position;
            float half = size * 0.5f * scale;
            Vector3 right = view.Right, up = view.Up;
            if (p.Rotation != 0f)
            {
                // Turns the quad within the camera plane; at 90 degrees right becomes up, and up
                // becomes minus right.
                float a = p.Rotation * Quat.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
                (right, up) = (right * cs + up * sn, up * cs - right * sn);
            }
            geometry.Billboard(w, right * half, up * half, c, new Vector4(0, 0, 1, 1));
        }
    }

    static Texture MakeDot()
    {
        const int size = 32;
        var t = new Texture(size, size, "Particle Dot");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples pixel centres, so x runs evenly from -0.96875 to 0.96875 and the dot is
                // symmetric.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathx.Clamp01(1f - d);
                // Smooths the linear falloff at both ends: 0.25 gives about 0.16, 0.5 stays 0.5,
                // and the corners, beyond radius 1, are fully transparent.
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }
}
