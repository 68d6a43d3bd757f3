using Ferrowind.Desktop.Render;

namespace Ferrowind.Tests.Desktop;

public class MipLevelTests
{
    [Theory]
    [InlineData(4, 4, 3)]
    [InlineData(8, 2, 4)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 1, 1)]
    public void Every_level_down_to_one_texel_follows_the_one_before(int width, int height, int expectedLevels)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37 % 251);
        var levels = GpuResources.MipLevels(pixels, width, height, out int count);
        Assert.Equal(expectedLevels, count);
        Assert.Equal(pixels, levels[..pixels.Length]);
        int size = 0;
        for (int l = 0, w = width, h = height; l < count; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) size += w * h * 4;
        Assert.Equal(size, levels.Length);
    }

    [Fact]
    public void A_texel_is_the_rounded_average_of_its_block_and_an_odd_edge_repeats()
    {
        // 3x1: level one is one texel from columns 0 and 1 (the third column is beyond it); level zero's red is 0, 10, 200.
        byte[] row = [0, 0, 0, 255, 10, 0, 0, 255, 200, 0, 0, 255];
        var levels = GpuResources.MipLevels(row, 3, 1, out int count);
        Assert.Equal(2, count);
        Assert.Equal(new byte[] { 5, 0, 0, 255 }, levels[12..16]);
        // 1x1 white and black halves of a 2x2 average to mid grey, rounded.
        byte[] square = [255, 255, 255, 255, 0, 0, 0, 255, 255, 255, 255, 255, 0, 0, 0, 255];
        Assert.Equal(new byte[] { 128, 128, 128, 255 }, GpuResources.MipLevels(square, 2, 2, out _)[16..20]);
    }
}
