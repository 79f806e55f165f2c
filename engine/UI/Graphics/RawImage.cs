using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Engine.UI.Graphics;

/// <summary>
/// Shows a whole texture (or the part <see cref="UvRect"/> picks, in texture coordinates with the
/// origin bottom-left) over its rectangle: a render texture a camera draws into, a video frame.
/// </summary>
public sealed class RawImage : Graphic
{
    Texture? m_Texture;
    RectF m_UvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value)) return;
            m_Texture = value;
            SetVerticesDirty();
        }
    }

    public RectF UvRect
    {
        get => m_UvRect;
        set
        {
            if (m_UvRect == value) return;
            m_UvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture MainTexture => m_Texture ?? Texture.White;

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        RectF r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, new System.Numerics.Vector2(m_UvRect.X, m_UvRect.Y),
            new System.Numerics.Vector2(m_UvRect.X + m_UvRect.Width, m_UvRect.Y + m_UvRect.Height), Color.White);
    }
}
