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
    Texture? _texture;
    RectF _uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    public RectF UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture MainTexture => _texture ?? Texture.White;

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        RectF r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, new System.Numerics.Vector2(_uvRect.X, _uvRect.Y),
            new System.Numerics.Vector2(_uvRect.X + _uvRect.Width, _uvRect.Y + _uvRect.Height), Color.White);
    }
}
