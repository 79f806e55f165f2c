using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

/// <summary>
/// Sprite sheets for the <see cref="BuiltinShaders.Flipbook"/> shader: a grid of equal cells, frame 0
/// at the top left, counting along each row to the right and the rows downwards (the order the
/// shader reads them in). Sheets are painted in code, one pixel at a time.
/// </summary>
public static class FlipbookSheet
{
    /// <summary>The float property that selects the frame drawn.</summary>
    public const string FrameProperty = "Flipbook_Frame";

    /// <summary>The vector property holding the grid: columns, rows.</summary>
    public const string GridProperty = "_FlipbookGrid";

    /// <summary>Texture coordinates (origin bottom-left) of a frame's cell; frames outside the sheet are clamped.</summary>
    public static RectF CellUv(int frame, int columns, int rows)
    {
        columns = Math.Max(columns, 1);
        rows = Math.Max(rows, 1);
        frame = Math.Clamp(frame, 0, columns * rows - 1);
        int col = frame % columns, row = frame / columns;
        return new RectF((float)col / columns, (float)(rows - 1 - row) / rows, 1f / columns, 1f / rows);
    }

    /// <summary>
    /// A sheet of <paramref name="columns"/> × <paramref name="rows"/> square cells of
    /// <paramref name="cellSize"/> pixels. <paramref name="paint"/> gives the colour of a frame at a
    /// point of its cell (0..1 from the cell's bottom-left corner, taken at the pixel's centre).
    /// </summary>
    public static Texture Paint(int columns, int rows, int cellSize, Func<int, Vector2, Color> paint, string name = "Flipbook")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(rows, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(cellSize, 1);
        ArgumentNullException.ThrowIfNull(paint);
        var sheet = new Texture(columns * cellSize, rows * cellSize, name) { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        for (int frame = 0; frame < columns * rows; frame++)
        {
            RectF cell = CellUv(frame, columns, rows);
            int x0 = (int)MathF.Round(cell.X * sheet.Width), y0 = (int)MathF.Round(cell.Y * sheet.Height);
            for (int y = 0; y < cellSize; y++)
                for (int x = 0; x < cellSize; x++)
                    sheet.SetPixel(x0 + x, y0 + y, paint(frame, new Vector2((x + 0.5f) / cellSize, (y + 0.5f) / cellSize)));
        }
        sheet.Apply();
        return sheet;
    }

    /// <summary>A material of the flipbook shader drawing <paramref name="sheet"/> as a grid of that size.</summary>
    public static Material Material(Texture sheet, int columns, int rows, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        var material = new Material(BuiltinShaders.Flipbook, name ?? sheet.Name) { MainTexture = sheet };
        material.SetVector(GridProperty, new Vector4(columns, rows, 0f, 0f));
        return material;
    }
}
