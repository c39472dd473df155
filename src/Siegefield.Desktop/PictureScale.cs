namespace Siegefield.Desktop;

/// <summary>Halves RGBA pictures for lower texture quality, each step averaging 2×2 pixels into one.</summary>
internal static class PictureScale
{
    /// <summary>Drains most of the colour from RGBA pixels in place, towards each pixel's brightness; alpha stays.</summary>
    public static void Desaturate(byte[] rgba, float amount = 0.85f)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            float r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
            float grey = 0.299f * r + 0.587f * g + 0.114f * b;
            rgba[i] = (byte)MathF.Round(r + (grey - r) * amount);
            rgba[i + 1] = (byte)MathF.Round(g + (grey - g) * amount);
            rgba[i + 2] = (byte)MathF.Round(b + (grey - b) * amount);
        }
    }

    /// <summary>The picture halved <paramref name="steps"/> times, never below 1×1; the input itself at 0 steps.</summary>
    public static byte[] Halve(byte[] rgba, int width, int height, int steps, out int newWidth, out int newHeight)
    {
        var pixels = rgba;
        int w = width, h = height;
        for (int s = 0; s < steps && (w > 1 || h > 1); s++)
        {
            int hw = Math.Max(1, w / 2), hh = Math.Max(1, h / 2);
            var half = new byte[hw * hh * 4];
            for (int y = 0; y < hh; y++)
            {
                for (int x = 0; x < hw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = pixels[(y0 * w + x0) * 4 + c] + pixels[(y0 * w + x1) * 4 + c] + pixels[(y1 * w + x0) * 4 + c] + pixels[(y1 * w + x1) * 4 + c];
                        half[(y * hw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            pixels = half;
            w = hw;
            h = hh;
        }
        newWidth = w;
        newHeight = h;
        return pixels;
    }
}
