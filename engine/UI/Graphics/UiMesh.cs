using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.UI.Graphics;

/// <summary>A vertex of a user-interface mesh: position in the graphic's local space, texture coordinate (origin bottom-left) and colour.</summary>
public struct UiVertex(Vector3 position, Vector2 uv, Color color)
{
    public Vector3 Position = position;
    public Vector2 Uv = uv;
    public Color Color = color;
}

/// <summary>The triangles a graphic draws, in its local space. Mesh modifiers may rewrite them.</summary>
public sealed class UiMesh
{
    public List<UiVertex> Vertices { get; } = new();

    /// <summary>Three vertex indices per triangle.</summary>
    public List<int> Indices { get; } = new();

    public int VertexCount => Vertices.Count;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public int AddVertex(Vector3 position, Vector2 uv, Color color)
    {
        Vertices.Add(new UiVertex(position, uv, color));
        return Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A quad from a bottom-left and a top-right corner with matching texture coordinates.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        int i = AddVertex(new Vector3(min.X, min.Y, 0f), uvMin, color);
        AddVertex(new Vector3(min.X, max.Y, 0f), new Vector2(uvMin.X, uvMax.Y), color);
        AddVertex(new Vector3(max.X, max.Y, 0f), uvMax, color);
        AddVertex(new Vector3(max.X, min.Y, 0f), new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    internal void CopyFrom(UiMesh other)
    {
        Clear();
        Vertices.AddRange(other.Vertices);
        Indices.AddRange(other.Indices);
    }
}

/// <summary>A component next to a graphic that changes its mesh after the graphic built it (call
/// <see cref="Graphic.SetVerticesDirty"/> when the change should be redone).</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMesh mesh);
}
