using Raylib_cs;
using Voltaru.Engine;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// Saves what the window shows as a PNG. Call after <c>EndDrawing</c>: before it the 2D batch may not
/// have reached the framebuffer. raylib's own screenshot call drops the folder part of the path, so
/// the image is read back and exported instead.
/// </summary>
public static class Screenshot
{
    /// <summary>
    /// Write the window (or only <paramref name="crop"/>, in window pixels) to <paramref name="path"/>.
    /// False, with an error logged, when the file cannot be written.
    /// </summary>
    public static bool Save(string path, Letterbox? crop = null)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (crop is Letterbox box && (box.Width != image.Width || box.Height != image.Height))
                    Raylib.ImageCrop(ref image, new Rectangle(box.X, box.Y, box.Width, box.Height));
                if (!Raylib.ExportImage(image, full))
                {
                    Log.Error("Voltaru Screenshot.Save ex: could not write " + full);
                    return false;
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Screenshot.Save ex: " + ex.Message);
            return false;
        }
    }
}
