/*
 * Calls PictureScale.Halve on small RGBA pictures, four bytes a pixel, and checks the resulting
 * size, the averaged bytes and the case of no steps.
 */
namespace Siegefield.Desktop.Tests;

/// <summary>Texture quality's halving of pictures: each step averages 2×2 pixels, and sizes never reach 0.</summary>
public class PictureScaleTests
{
    /// <summary>
    /// Builds one pixel per level with all four bytes equal, alpha included, so one number
    /// describes a pixel.
    /// </summary>
    private static byte[] Grey(params byte[] levels)
    {
        var rgba = new byte[levels.Length * 4];
        for (int i = 0; i < levels.Length; i++)
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = rgba[i * 4 + 3] = levels[i];
        return rgba;
    }

    /// <summary>
    /// With two steps 4×2 goes to 2×1 and then 1×1, the height staying at 1. An odd side rounds
    /// down: 3 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 1, 2, 1)]
    [InlineData(4, 2, 2, 1, 1)]
    [InlineData(4, 2, 9, 1, 1)]
    [InlineData(3, 3, 1, 1, 1)]
    public void Each_step_halves_both_sides_down_to_one_pixel(int width, int height, int steps, int w, int h)
    {
        var picture = new byte[width * height * 4];
        var half = PictureScale.Halve(picture, width, height, steps, out int newWidth, out int newHeight);
        Assert.Equal((w, h), (newWidth, newHeight));
        Assert.Equal(w * h * 4, half.Length);
    }

    [Fact]
    public void A_halved_pixel_is_the_rounded_average_of_its_four()
    {
        // 4×2: the left square averages 0, 10, 20, 31; the right one 200, 200, 200, 201.
        var picture = Grey(0, 10, 200, 200, 20, 31, 200, 201);
        // 61 / 4 = 15.25 gives 15, and 801 / 4 = 200.25 gives 200.
        var half = PictureScale.Halve(picture, 4, 2, 1, out _, out _);
        Assert.Equal(new byte[] { 15, 15, 15, 15, 200, 200, 200, 200 }, half);
        // Zero steps must hand back the very same array, not a copy.
        Assert.Same(picture, PictureScale.Halve(picture, 4, 2, 0, out _, out _));
    }
}
