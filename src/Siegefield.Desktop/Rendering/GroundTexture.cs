using Raylib_cs;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// The grass detail laid over the ground: fine blades and patches around mid-grey, tiled across
/// the field. Made at the resolution texture quality allows (each step halves it), with mipmaps,
/// and filtered as the anisotropic-filtering setting asks.
/// </summary>
internal sealed class GroundTexture : IDisposable
{
    public const int FullSize = 512;

    /// <summary>World units one copy of the texture covers.</summary>
    public const float Tile = 6f;

    private static readonly Lazy<byte[]> FullPicture = new(Paint);

    private Texture2D texture;
    private bool loaded;
    private int limit = -1;
    private TextureFilter filter = TextureFilter.Trilinear;

    public uint Id
    {
        get
        {
            if (!loaded)
                Load(Math.Max(limit, 0));
            return texture.Id;
        }
    }

    public int Width => loaded ? texture.Width : 0;

    public void Configure(int textureLimit, TextureFilter textureFilter)
    {
        if (textureLimit != limit)
        {
            Unload();
            limit = textureLimit;
        }
        filter = textureFilter;
        if (loaded)
            Raylib.SetTextureFilter(texture, filter);
    }

    private void Load(int steps)
    {
        var pixels = Siegefield.Desktop.PictureScale.Halve(FullPicture.Value, FullSize, FullSize, steps, out int w, out int h);
        var blank = Raylib.GenImageColor(w, h, Color.Blank);
        texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.UpdateTexture(texture, pixels);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        Raylib.SetTextureFilter(texture, filter);
        loaded = true;
    }

    private void Unload()
    {
        if (loaded)
            Raylib.UnloadTexture(texture);
        loaded = false;
    }

    /// <summary>Blades: short bright and dark strokes over soft patches, all near mid-grey so the field keeps its colour.</summary>
    private static byte[] Paint()
    {
        const int n = FullSize;
        var v = new float[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                v[y * n + x] = 0.5f + 0.05f * (Noise(x, y, 64) - 0.5f) + 0.04f * (Noise(x + 911, y + 37, 16) - 0.5f);
        uint state = 0x9E3779B9u;
        // The same blades every time: a fixed sequence, not the game's random numbers.
        uint Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state;
        }
        for (int blade = 0; blade < 9000; blade++)
        {
            int x0 = (int)(Next() % n), y0 = (int)(Next() % n);
            int length = 3 + (int)(Next() % 6);
            float lean = ((Next() & 0xFFFF) / 65535f - 0.5f) * 0.8f;
            float shade = (Next() & 1) == 0 ? 0.09f : -0.08f;
            for (int i = 0; i < length; i++)
            {
                int x = ((x0 + (int)MathF.Round(lean * i)) % n + n) % n;
                int y = ((y0 - i) % n + n) % n;
                v[y * n + x] += shade * (1f - i / (float)length);
            }
        }
        var rgba = new byte[n * n * 4];
        for (int i = 0; i < v.Length; i++)
        {
            byte b = (byte)(Math.Clamp(v[i], 0f, 1f) * 255f + 0.5f);
            rgba[i * 4] = b;
            rgba[i * 4 + 1] = b;
            rgba[i * 4 + 2] = b;
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    /// <summary>Smooth value noise that wraps every <see cref="FullSize"/> pixels, cells of <paramref name="cell"/> pixels.</summary>
    private static float Noise(int x, int y, int cell)
    {
        int cells = FullSize / cell;
        float fx = (float)x / cell, fy = (float)y / cell;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float ux = fx - ix, uy = fy - iy;
        ux = ux * ux * (3f - 2f * ux);
        uy = uy * uy * (3f - 2f * uy);
        float a = Hash(ix, iy, cells), b = Hash(ix + 1, iy, cells), c = Hash(ix, iy + 1, cells), d = Hash(ix + 1, iy + 1, cells);
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
    }

    private static float Hash(int x, int y, int cells)
    {
        uint h = (uint)(((x % cells) + cells) % cells) * 374761393u + (uint)(((y % cells) + cells) % cells) * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
    }

    public void Dispose() => Unload();
}
