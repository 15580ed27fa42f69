using Voltaru.Engine;

namespace Voltaru.Game.Kit;

public static partial class Util
{
    /// <summary>
    /// A copy of the picture cut to a circle of radius H / 2 − 1 (whole-number halving) around
    /// (H / 2 − 1, W / 2 − 1); outside it the pixels are transparent. The copy is H wide and W high, which is the
    /// same picture for the square profile pictures it is made for. Null (logged) for a picture whose pixels
    /// cannot be read.
    /// </summary>
    public static Texture2D? RoundTexture(Texture2D sourceTex)
    {
        ArgumentNullException.ThrowIfNull(sourceTex);
        if (!TryGetPixels(sourceTex, out var src, out var error))
        {
            Log.Error("Voltaru Util.RoundTexture ex: " + error);
            return null;
        }
        int w = sourceTex.width, h = sourceTex.height;
        int r = h / 2 - 1, cx = h / 2 - 1, cy = w / 2 - 1;
        var dst = new byte[(long)h * w * 4];
        int outW = h, outH = w;
        for (int i = 0; i < w * h; i++)
        {
            int y = i / w;
            int x = i - w * y;
            if (x >= outW || y >= outH)
                continue;
            if ((long)r * r >= (long)(x - cx) * (x - cx) + (long)(y - cy) * (y - cy))
                Buffer.BlockCopy(src, i * 4, dst, (y * outW + x) * 4, 4);
        }
        return new Texture2D(outW, outH, dst, sourceTex.name + " (round)");
    }

    /// <summary>The RGBA pixels of a picture, rows top to bottom: raw pictures as they are, PNG files decoded.</summary>
    public static bool TryGetPixels(Texture2D texture, out byte[] rgba, out string? error)
    {
        switch (texture.encoding)
        {
            case TextureEncoding.Rgba32:
                rgba = texture.data;
                error = null;
                return true;
            case TextureEncoding.Png:
                if (PngDecoder.TryDecode(texture.data, out int w, out int h, out rgba, out error))
                {
                    if (w == texture.width && h == texture.height)
                        return true;
                    error = "PNG size does not match its header";
                }
                return false;
            default:
                rgba = [];
                error = "JPEG pictures cannot be read for pixels";
                return false;
        }
    }
}
