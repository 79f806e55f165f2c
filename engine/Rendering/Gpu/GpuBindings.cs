using System.Numerics;
using Raylib_cs;

namespace Bastionfray.Engine.Rendering.Gpu;

/// <summary>
/// Draws mesh parts straight through the GL, keeping the program, the vertex array and the
/// textures bound from one draw to the next while they stay the same (Raylib's own mesh calls bind
/// and unbind all of them and make an instance buffer on every call). Each part's instance buffer
/// is kept and written over. Whatever else draws through Raylib or makes GPU objects may change the
/// bindings, so those paths call <see cref="Forget"/> (a batch flush, a shader switch, a target
/// switch) or count as a change of <see cref="GpuResources.Changes"/>.
/// The matrices are worked out as Raylib works them out, so the picture is the same.
/// </summary>
internal static unsafe class GpuBindings
{
    /// <summary>Where the instance matrix starts in every instanced program (four locations).</summary>
    public const int InstanceLocation = 4;

    const int MaxUnits = 8;
    const int GlFloat = 0x1406;
    const uint Unknown = uint.MaxValue;

    static uint s_program = Unknown, s_vertexArray = Unknown;
    static int s_unit = -1;
    static readonly uint[] s_textures = new uint[MaxUnits];
    static int s_changes = -1;
    static Matrix4x4[] s_columns = new Matrix4x4[64];

    /// <summary>Something other than these draws may have changed the GL's bindings.</summary>
    public static void Forget()
    {
        s_program = Unknown;
        s_vertexArray = Unknown;
        s_unit = -1;
        Array.Fill(s_textures, Unknown);
    }

    /// <summary>Makes <paramref name="program"/> the one in use (for drawing and setting its uniforms).</summary>
    public static void Use(uint program, bool always = false)
    {
        Check();
        if (s_program == program && !always) return;
        Rlgl.EnableShader(program);
        s_program = program;
    }

    static void Check()
    {
        if (s_changes == GpuResources.Changes) return;
        Forget();
        s_changes = GpuResources.Changes;
    }

    static void BindTexture(int unit, uint id)
    {
        if (unit < MaxUnits && s_textures[unit] == id) return;
        if (s_unit != unit)
        {
            Rlgl.ActiveTextureSlot(unit);
            s_unit = unit;
        }
        Rlgl.EnableTexture(id);
        if (unit < MaxUnits) s_textures[unit] = id;
    }

    static void BindVertexArray(uint id)
    {
        if (s_vertexArray == id) return;
        Rlgl.EnableVertexArray(id);
        s_vertexArray = id;
    }

    /// <summary>Leaves no vertex array bound (so Raylib's buffer calls cannot change one of ours) and
    /// texture unit 0 active, as the rest of the drawing expects.</summary>
    public static void Release()
    {
        if (s_vertexArray != 0)
        {
            Rlgl.DisableVertexArray();
            s_vertexArray = 0;
        }
        if (s_unit != 0)
        {
            Rlgl.ActiveTextureSlot(0);
            s_unit = 0;
        }
    }

    /// <summary>Draws <paramref name="count"/> copies of a mesh part with the program, its texture
    /// maps in units 0.. (<paramref name="textures"/>), the camera's matrices as Raylib holds them.</summary>
    public static void DrawMesh(GpuProgram p, GpuChunk part, ReadOnlySpan<uint> textures, Matrix4x4[] transforms, int count)
    {
        Use(p.Handle.Id);
        for (int i = 0; i < textures.Length; i++) BindTexture(i, textures[i]);
        p.SetSamplerUnits();
        Matrix4x4 view = Rlgl.GetMatrixModelview(), projection = Rlgl.GetMatrixProjection(), stack = Rlgl.GetMatrixTransform();
        BindVertexArray(part.Mesh.VaoId);
        int indices = part.Mesh.TriangleCount * 3;
        if (p.Instanced)
        {
            FillInstances(part, transforms, count);
            p.SetMvp(Multiply(Multiply(stack, view), projection));
            Rlgl.DrawVertexArrayElementsInstanced(0, indices, null, count);
            return;
        }
        for (int i = 0; i < count; i++)
        {
            Matrix4x4 model = transforms[i];
            p.SetModel(model);
            p.SetMvp(Multiply(Multiply(Multiply(model, stack), view), projection));
            Rlgl.DrawVertexArrayElements(0, indices, null);
        }
    }

    /// <summary>Writes the instance matrices into the part's kept buffer (made larger when they do not fit),
    /// attached to the part's vertex array, which is bound.</summary>
    static void FillInstances(GpuChunk part, Matrix4x4[] transforms, int count)
    {
        if (s_columns.Length < count) s_columns = new Matrix4x4[Math.Max(count, s_columns.Length * 2)];
        // The attribute reads each matrix column by column, as Raylib hands its matrices over.
        for (int i = 0; i < count; i++) s_columns[i] = Matrix4x4.Transpose(transforms[i]);
        int size = sizeof(Matrix4x4);
        if (part.InstanceBuffer == 0 || part.InstanceCapacity < count)
        {
            if (part.InstanceBuffer != 0) Rlgl.UnloadVertexBuffer(part.InstanceBuffer);
            part.InstanceCapacity = Math.Max(count, Math.Max(16, part.InstanceCapacity * 2));
            part.InstanceBuffer = Rlgl.LoadVertexBuffer(null, part.InstanceCapacity * size, true);
            for (uint k = 0; k < 4; k++)
            {
                uint location = InstanceLocation + k;
                Rlgl.EnableVertexAttribute(location);
                Rlgl.SetVertexAttribute(location, 4, GlFloat, false, size, (int)k * sizeof(Vector4));
                Rlgl.SetVertexAttributeDivisor(location, 1);
            }
        }
        fixed (Matrix4x4* data = s_columns) Rlgl.UpdateVertexBuffer(part.InstanceBuffer, data, count * size, 0);
    }

    /// <summary>Raylib's matrix product (left then right, its own order of sums), so the uniforms come out as its own calls make them.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 left, in Matrix4x4 right)
    {
        // Raylib's element mN is the N-th float of the transposed matrix.
        Matrix4x4 l = Matrix4x4.Transpose(left), r = Matrix4x4.Transpose(right), o = default;
        float* a = (float*)&l, b = (float*)&r, c = (float*)&o;
        for (int i = 0; i < 16; i += 4)
            for (int j = 0; j < 4; j++)
                c[i + j] = a[i] * b[j] + a[i + 1] * b[4 + j] + a[i + 2] * b[8 + j] + a[i + 3] * b[12 + j];
        return Matrix4x4.Transpose(o);
    }
}
