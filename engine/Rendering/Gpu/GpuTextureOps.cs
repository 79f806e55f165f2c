/*
 * Runs single GPU operations on render textures, each entering RaylibGate first, so a run without
 * a window throws before any native call. GpuResources supplies the GPU objects, and the methods
 * share no fields of their own. Work that binds a framebuffer flushes Raylib's batch first and
 * then puts the window's framebuffer and viewport back. Setting GpuRevision equal to Revision
 * records that the CPU and GPU copies agree or that the GPU one is newer.
 */
using System.Numerics;
using Raylib_cs;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Engine.Rendering.Gpu;

/// <summary>Render-texture work outside a camera's frame: clear, read back, blit.</summary>
internal static unsafe class GpuTextureOps
{
    public static void Clear(RenderTexture rt, Color color)
    {
        RaylibGate.Enter();
        GpuTarget t = GpuResources.Target(rt);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(t.Framebuffer);
        Rlgl.Viewport(0, 0, t.Width, t.Height);
        // Clearing obeys the depth mask, so with it off the old depth values would survive.
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(color.R8, color.G8, color.B8, color.A8);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableFramebuffer();
        rt.GpuRevision = rt.Revision;
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public static void ReadBack(RenderTexture rt)
    {
        RaylibGate.Enter();
        GpuTarget t = GpuResources.Target(rt);
        Rlgl.DrawRenderBatchActive();
        // The pixels come in native memory that this method owns, hence the MemFree in the finally
        // block; on null the CPU copy stays as it was.
        void* data = Rlgl.ReadTexturePixels(t.Color.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return;
        try
        {
            // GPU rows come bottom first, as the CPU copy keeps them.
            rt.SetPixels(new ReadOnlySpan<byte>(data, t.Width * t.Height * 4), t.Width, t.Height);
            // Read after SetPixels, so a revision change made there is not taken for pixels still
            // to upload.
            rt.GpuRevision = rt.Revision;
        }
        finally { Raylib.MemFree(data); }
    }

    public static void Release(RenderTexture rt)
    {
        RaylibGate.Enter();
        GpuResources.Release(rt);
    }

    public static void Blit(Texture source, RenderTexture destination, Material? material)
    {
        RaylibGate.Enter();
        Shader shader = material?.Shader ?? Shader.Find(BuiltinShaders.Blit)!;
        GpuProgram? p = GpuResources.Program(shader, false);
        // Leaves before any state changes, so the destination keeps its contents and revision.
        if (p is null) return;
        Texture2D src = GpuResources.Texture(source);
        GpuTarget t = GpuResources.Target(destination);
        destination.GpuRevision = destination.Revision;
        Matrix4x4 proj = Rlgl.GetMatrixProjection(), mv = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(t.Framebuffer);
        Rlgl.Viewport(0, 0, t.Width, t.Height);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (shader.Source.Blend == BlendMode.Opaque) Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(p.Handle);
        if (material is not null) p.ApplyValues(material, null);
        p.SetVec4(p.LocTexelSize, new Vector4(1f / t.Width, 1f / t.Height, t.Width, t.Height));
        // Maps 0..1 to clip space: x = 0 gives 2*0-1 = -1 and x = 1 gives 1, so the unit quad
        // below fills the target.
        var ortho = new Matrix4x4(2, 0, 0, 0, 0, 2, 0, 0, 0, 0, 1, 0, -1, -1, 0, 1);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ortho));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetTexture(src.Id);
        Rlgl.Begin(0x0007);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(0, 0, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, 0, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(0, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        // Batched vertices must be drawn while the target is still bound and the blend state still
        // holds.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(mv);
    }
}
