using TimberYard.Engine;
using Xunit;

namespace TimberYard.Engine.Tests;

/// <summary>A texture keeps its pixels as the bytes that are uploaded.</summary>
public class TextureTests
{
    [Fact]
    public void A_pixel_is_kept_as_rgba_bytes_rounded_and_clamped_and_read_back_from_them()
    {
        var t = new Texture("t", 3, 2);
        t.Set(2, 1, new Color(1f, 0.5f, -0.2f, 1.7f));
        t.Set(0, 0, new Color(0.1f, 0.2f, 0.3f, 0.4f));
        // Row after row, four bytes a pixel: (2, 1) is the last pixel.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, t.Rgba[20..24].ToArray());
        Assert.Equal(new byte[] { 26, 51, 77, 102 }, t.Rgba[..4].ToArray());
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), t.Get(2, 1));
        Assert.Equal(24, t.Rgba.Length);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(-1, 1)]
    [InlineData(0, 2)]
    public void A_pixel_outside_the_picture_is_refused_rather_than_written_into_another_row(int x, int y)
    {
        var t = new Texture("t", 3, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Set(x, y, Color.White));
        Assert.All(t.Rgba.ToArray(), b => Assert.Equal(0, b));
    }
}
