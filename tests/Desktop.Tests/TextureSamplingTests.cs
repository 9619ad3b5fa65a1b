using TimberYard.Engine.Desktop.Rendering;

namespace TimberYard.Desktop.Tests;

/// <summary>How textures are read: the filters each kind of texture gets.</summary>
public sealed class TextureSamplingTests
{
    private const int Nearest = 0x2600, Linear = 0x2601, NearestInNearestLevel = 0x2700, LinearInNearestLevel = 0x2701;

    [Theory]
    // smooth, nearest in its level, mipmap levels, minifying filter, magnifying filter
    [InlineData(true, false, 7, LinearInNearestLevel, Linear)]   // the UI's pictures, bark, belts: blended, never blocky
    [InlineData(true, true, 8, NearestInNearestLevel, Nearest)]  // the grass
    [InlineData(true, false, 1, Linear, Linear)]                 // a smooth picture too small for levels
    [InlineData(true, true, 1, Linear, Linear)]
    [InlineData(false, false, 1, Nearest, Nearest)]
    [InlineData(false, true, 1, Nearest, Nearest)]
    public void Each_texture_gets_the_filters_of_its_kind(bool smooth, bool nearestInLevel, int mipmaps, int min, int mag)
        => Assert.Equal((min, mag), TextureCache.Filters(smooth, nearestInLevel, mipmaps));
}
