using Voltaru.Engine;
using Voltaru.Engine.UI;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// A plain colour panel that covers the whole interface column (the dim behind a popup, a scene fade, a menu's
/// backdrop) belongs to the screen, not to the column: when the world fills the window around the column, such a
/// panel is stretched over the whole window so the world beside the column dims and fades with it.
/// </summary>
internal static class UiBackdrop
{
    /// <summary>
    /// Stretch <paramref name="item"/> over <paramref name="window"/> when it is such a panel; true when it was.
    /// <paramref name="column"/> and <paramref name="window"/> are in window pixels, <paramref name="ppu"/> is
    /// window pixels per canvas unit.
    /// </summary>
    public static bool TryWiden(ref UiDrawItem item, Letterbox column, Letterbox window, float ppu)
    {
        if (item.graphic is not Image image || item.clipped || MathF.Abs(item.rotation) > 0.001f || ppu <= 0)
            return false;
        if (image.type == ImageType.Filled || image.sprite is { } s && (s.shape != SpriteShape.Rectangle || s.texture != null))
            return false;
        var r = item.rect;
        float w = column.Width / ppu, h = column.Height / ppu;
        if (r.xMin > 0.5f || r.yMin > 0.5f || r.xMax < w - 0.5f || r.yMax < h - 0.5f)
            return false;
        // Canvas units grow rightward and upward from the column's bottom-left corner.
        float left = (window.X - column.X) / ppu, right = (window.X + window.Width - column.X) / ppu;
        float bottom = (column.Y + column.Height - window.Y - window.Height) / ppu, top = (column.Y + column.Height - window.Y) / ppu;
        float x0 = MathF.Min(r.xMin, left), y0 = MathF.Min(r.yMin, bottom);
        item.rect = new Engine.UI.Rect(x0, y0, MathF.Max(r.xMax, right) - x0, MathF.Max(r.yMax, top) - y0);
        return true;
    }
}
