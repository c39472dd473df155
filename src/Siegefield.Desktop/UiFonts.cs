using Raylib_cs;

namespace Siegefield.Desktop;

/// <summary>
/// The interface's fonts: DejaVu Sans and its bold face, each loaded at the first few sizes asked
/// for, so a label is drawn from the nearest larger atlas and stays sharp at any window size.
/// Without the font files (fonts-dejavu-core not installed) everything falls back to raylib's own font.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    private const string Folder = "/usr/share/fonts/truetype/dejavu/";
    private const string RegularFile = Folder + "DejaVuSans.ttf";
    private const string BoldFile = Folder + "DejaVuSans-Bold.ttf";

    // Atlas sizes in pixels; a label uses the smallest one at least as large as it is drawn.
    private static readonly int[] Sizes = { 12, 16, 20, 24, 28, 32, 40, 48, 64, 80, 96, 128 };

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Font?[] regular = new Font?[Sizes.Length];
    private readonly Font?[] bold = new Font?[Sizes.Length];
    private readonly bool regularFound = File.Exists(RegularFile);
    private readonly bool boldFound = File.Exists(BoldFile);

    /// <summary>Space between letters as a fraction of the size: raylib's own font needs some, TTF faces none.</summary>
    public float SpacingFor(Font font, float size) => font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? size / 10f : 0f;

    /// <summary>The font to draw text of <paramref name="pixelSize"/> with.</summary>
    public Font Pick(float pixelSize, bool wantBold)
    {
        int tier = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize)
            {
                tier = i;
                break;
            }
        }
        // Without a bold file, the regular face stands in.
        bool useBold = wantBold && boldFound;
        var fonts = useBold ? bold : regular;
        if (fonts[tier] is { } loaded)
            return loaded;
        var font = Load(useBold ? BoldFile : RegularFile, useBold ? boldFound : regularFound, Sizes[tier]);
        fonts[tier] = font;
        return font;
    }

    private static Font Load(string path, bool exists, int size)
    {
        if (!exists)
            return Raylib.GetFontDefault();
        var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
            return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 160; c < 256; c++)
            list.Add(c);
        // Dashes, quotes, ellipsis, bullet, euro, multiplication sign, arrows and triangles used by labels.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x25B6, 0x25C0, 0x2605 });
        return list.ToArray();
    }

    public void Dispose()
    {
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var set in new[] { regular, bold })
        {
            for (int i = 0; i < set.Length; i++)
            {
                if (set[i] is { } f && f.Texture.Id != defaultId)
                    Raylib.UnloadFont(f);
                set[i] = null;
            }
        }
    }
}
