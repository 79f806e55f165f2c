/*
 * Animates a label by rewriting its mesh vertices each frame. OnEnable restarts the clock and
 * drops the cached vertices, LateUpdate advances the clock, and both call Apply. Apply keeps an
 * untouched copy of the laid-out vertices and computes each character's pop, bob, lift and exit
 * scale from that copy, then uploads the result and tilts the whole label.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Game.Screens.Hud.Emotes;

/// <summary>
/// A text emote whose characters pop in one after another, bob, and shrink away at the end of its
/// lifetime, while the whole label wobbles about a small tilt.
/// </summary>
public sealed class TextEmoteElement : Behaviour
{
    /// <summary>
    /// Number of Apply calls after enabling that recapture the layout; OnEnable makes the first
    /// itself.
    /// </summary>
    public const int SettleFrames = 2;

    public Label? label;
    public float lifetime = 2f;
    public float letterStagger = 0.06f;
    public float letterPopDuration = 0.4f;
    public float exitDuration = 0.3f;
    public float popOvershoot = 3f;
    public float popRiseHeight = 40f;
    public float popStartAngle = -30f;
    public float bobHeight = 5f;
    public float bobSpeed = 9f;
    public float wobbleAngle = 3f;
    public float wobbleSpeed = 5f;
    public float baseTilt = 4f;

    [NoClone] public float elapsed;
    [NoClone] int _settleFramesLeft = SettleFrames;
    /// <summary>
    /// Undisturbed vertices, one array per mesh of the label, with null for a mesh that has no
    /// vertices.
    /// </summary>
    [NoClone] Vector3[]?[]? _baseVertices;

    protected override void OnEnable()
    {
        elapsed = 0f;
        _settleFramesLeft = SettleFrames;
        _baseVertices = null;
        if (label is { AutoSize: true })
        {
            // Builds the mesh once to learn the size that auto sizing picks, then fixes that size
            // so later rebuilds cannot choose another.
            label.ForceMeshUpdate();
            float size = label.TextInfo.FontSize;
            label.AutoSize = false;
            label.FontSize = size;
        }
        Apply();
    }

    protected override void LateUpdate()
    {
        elapsed += Time.DeltaTime;
        Apply();
    }

    /// <summary>Pop progress of character <paramref name="i"/> (0 to 1) and its eased scale.</summary>
    public float PopProgress(int i) => Math.Clamp((elapsed - letterStagger * i) / letterPopDuration, 0f, 1f);

    /// <summary>The shrink factor of the exit: 1 until it starts, 0 at the end of the lifetime.</summary>
    public float Shrink
    {
        get
        {
            // With a lifetime of 2 and an exit of 0.3 the shrink runs from 1.7 to 2 seconds. An
            // exit duration of zero or less leaves the factor at 1 and avoids the division.
            float exit = exitDuration > 0f ? Math.Clamp((elapsed - (lifetime - exitDuration)) / exitDuration, 0f, 1f) : 0f;
            return 1f - Easing.Evaluate(Ease.InBack, exit);
        }
    }

    void Apply()
    {
        if (label is null) return;
        TextInfo info = label.TextInfo;
        if (_settleFramesLeft > 0 || _baseVertices is null || _baseVertices.Length != info.MeshCount)
        {
            _settleFramesLeft = Math.Max(0, _settleFramesLeft - 1);
            // The loop further down writes animated positions into the mesh arrays, so the mesh is
            // rebuilt before copying; otherwise the animation would become part of the base.
            label.ForceMeshUpdate();
            info = label.TextInfo;
            if (_baseVertices is null || _baseVertices.Length != info.MeshCount) _baseVertices = new Vector3[]?[info.MeshCount];
            for (int m = 0; m < info.MeshCount; m++)
            {
                MeshInfo mesh = info.Meshes[m];
                if (mesh.VertexCount == 0) { _baseVertices[m] = null; continue; }
                if (_baseVertices[m] is not { } copy || copy.Length != mesh.VertexCount) _baseVertices[m] = copy = new Vector3[mesh.VertexCount];
                Array.Copy(mesh.Vertices, copy, mesh.VertexCount);
            }
        }
        float shrink = Shrink;
        for (int i = 0; i < info.CharacterCount; i++)
        {
            CharacterInfo c = info.Characters[i];
            if (!c.IsVisible || c.MaterialIndex < 0 || c.MaterialIndex >= _baseVertices.Length) continue;
            MeshInfo mesh = info.Meshes[c.MaterialIndex];
            // Skips a character whose four vertices do not fit the cached copy, as can happen when
            // the text has changed since the capture.
            if (_baseVertices[c.MaterialIndex] is not { } cached || cached.Length != mesh.VertexCount || c.VertexIndex + 3 >= cached.Length) continue;
            // With the default timing, character 3 starts at 0.18 seconds and is fully popped at
            // 0.58.
            float t = PopProgress(i);
            float p = Easing.Evaluate(Ease.OutBack, t, popOvershoot);
            // The bob waits until the pop is complete; the offset of 0.7 per index makes it travel
            // along the text as a wave.
            float bob = t >= 1f ? bobHeight * MathF.Sin(elapsed * bobSpeed - 0.7f * i) : 0f;
            // Runs from popStartAngle at p = 0 to upright at p = 1; the overshoot takes p above 1
            // for a moment, which tips the letter slightly the other way.
            float angle = (1f - p) * popStartAngle * MathF.PI / 180f;
            float lift = bob - (1f - p) * popRiseHeight;
            float scale = shrink * p;
            // The midpoint of two opposite corners, so each letter scales and turns about its own
            // centre.
            Vector3 centre = (cached[c.VertexIndex] + cached[c.VertexIndex + 2]) * 0.5f;
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            for (int v = 0; v < 4; v++)
            {
                Vector3 d = (cached[c.VertexIndex + v] - centre) * scale;
                mesh.Vertices[c.VertexIndex + v] = centre + new Vector3(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos, d.Z) + new Vector3(0f, lift, 0f);
            }
        }
        label.UpdateVertexData();
        // By default the tilt swings between 1 and 7 degrees.
        float tilt = (baseTilt + wobbleAngle * MathF.Sin(elapsed * wobbleSpeed)) * MathF.PI / 180f;
        label.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
    }
}
