using System.Numerics;
using Voltaru.Engine.UI;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// The nine pieces of a sliced image: for each, the part of the rectangle it covers (canvas units, y up) and the
/// part of the picture it shows (0..1, origin top-left). The corners keep the border's size (border pixels over
/// <c>pixelsPerUnit</c>); a rectangle smaller than two borders shrinks all four alike, so the pieces never overlap
/// and a round corner stays round (a short button of a pill picture is still a pill).
/// </summary>
public static class NineSlice
{
    /// <summary>Fill <paramref name="cells"/> (nine long) from bottom-left to top-right, row by row.</summary>
    public static void Layout(Rect rect, Vector4 border, int pictureWidth, int pictureHeight, Span<(Rect Area, UiShapes.Area Uv)> cells, float pixelsPerUnit = 1f)
    {
        if (cells.Length < 9)
            throw new ArgumentException("nine cells are needed", nameof(cells));
        float left = MathF.Max(border.X, 0), bottom = MathF.Max(border.Y, 0), right = MathF.Max(border.Z, 0), top = MathF.Max(border.W, 0);
        float unit = pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit) ? 1f / pixelsPerUnit : 1f;
        float sx = (left + right) * unit > rect.width ? rect.width / ((left + right) * unit) : 1f;
        float sy = (bottom + top) * unit > rect.height ? rect.height / ((bottom + top) * unit) : 1f;
        float s = MathF.Min(sx, sy) * unit;
        Span<float> xs = stackalloc float[] { rect.xMin, rect.xMin + left * s, rect.xMax - right * s, rect.xMax };
        Span<float> ys = stackalloc float[] { rect.yMin, rect.yMin + bottom * s, rect.yMax - top * s, rect.yMax };
        float pw = MathF.Max(pictureWidth, 1), ph = MathF.Max(pictureHeight, 1);
        Span<float> us = stackalloc float[] { 0, Math.Clamp(left / pw, 0, 1), Math.Clamp(1 - right / pw, 0, 1), 1 };
        // Picture rows count from the top; canvas rows from the bottom.
        Span<float> vs = stackalloc float[] { 1, Math.Clamp(1 - bottom / ph, 0, 1), Math.Clamp(top / ph, 0, 1), 0 };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                cells[j * 3 + i] = (
                    new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]),
                    new UiShapes.Area(us[i], vs[j + 1], us[i + 1] - us[i], vs[j] - vs[j + 1]));
            }
        }
    }
}
