/*
 * Checks Util.RoundTexture, which cuts a picture to a circle by clearing the alpha outside it, and
 * the PNG decoding it relies on. The tests build small pictures in memory, run the cut and read
 * single pixels back from the result's raw bytes. Unreadable input must end in a null result with
 * a logged error, or in a false return with an error text, and not in an exception.
 */
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Tests.EndRun;

public class RoundTextureTests
{
    /// <summary>
    /// Pixels are stored row by row, four bytes each, with alpha last. In a picture 8 wide, (7, 3)
    /// is at (3 * 8 + 7) * 4 + 3 = 127.
    /// </summary>
    static byte Alpha(Texture2D t, int x, int y) => t.data[(y * t.width + x) * 4 + 3];

    [Fact]
    public void A_square_picture_is_cut_to_a_circle_of_radius_half_minus_one()
    {
        var pixels = new byte[8 * 8 * 4];
        for (int i = 0; i < 64; i++)
        {
            // Red holds the pixel's own index, so finding 27 at (3, 3) later proves that the pixel
            // was kept in its place and not moved or blended.
            pixels[i * 4] = (byte)i;
            pixels[i * 4 + 3] = 255;
        }
        var round = Util.RoundTexture(new Texture2D(8, 8, pixels))!;
        Assert.Equal((8, 8), (round.width, round.height));
        // Radius 3 around (3, 3): the centre and the circle's edge are kept, corners and the far column cleared.
        Assert.Equal(255, Alpha(round, 3, 3));
        Assert.Equal(27, round.data[(3 * 8 + 3) * 4]);
        Assert.Equal(255, Alpha(round, 0, 3));
        Assert.Equal(255, Alpha(round, 6, 3));
        Assert.Equal(0, Alpha(round, 7, 3));
        Assert.Equal(0, Alpha(round, 0, 0));
        Assert.Equal(0, Alpha(round, 7, 7));
    }

    [Fact]
    public void A_png_picture_is_decoded_before_the_cut()
    {
        Assert.True(Texture2D.TryLoad(PlaceholderPng.Encode(6, 6, 200, 10, 30), "avatar.png", out var png, out _));
        var round = Util.RoundTexture(png!)!;
        Assert.Equal(TextureEncoding.Rgba32, round.encoding);
        Assert.Equal([200, 10, 30, 255], round.data.Skip((2 * 6 + 2) * 4).Take(4).Select(b => (int)b));
        // A side of 6 gives radius 2 around (2, 2), so the corner (5, 5) lies well outside the
        // circle.
        Assert.Equal(0, Alpha(round, 5, 5));
    }

    [Fact]
    public void A_picture_that_cannot_be_read_gives_nothing_and_a_log()
    {
        using var cap = new LogCapture();
        var jpeg = new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x04, 0x00, 0x04, 0x01, 0x01, 0x11, 0x00, 0xFF, 0xDA, 0x00, 0x02, 0x00, 0x00 };
        // Loading succeeds here, so the failure shows up only when RoundTexture needs the pixels.
        Assert.True(Texture2D.TryLoad(jpeg, "a.jpg", out var tex, out _));
        Assert.Null(Util.RoundTexture(tex!));
        Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru Util.RoundTexture ex:", StringComparison.Ordinal));
    }

    [Fact]
    public void Damaged_png_data_is_reported_not_thrown()
    {
        var good = PlaceholderPng.Encode(4, 4, 1, 2, 3);
        Assert.True(PngDecoder.TryDecode(good, out int w, out int h, out var rgba, out _));
        // Four by four pixels at four bytes each make 64. The intact file is decoded first, so the
        // failure below can only come from the cut end.
        Assert.Equal((4, 4, 64), (w, h, rgba.Length));
        Assert.False(PngDecoder.TryDecode(good.AsSpan(0, good.Length - 20), out _, out _, out _, out var error));
        Assert.NotNull(error);
    }
}
