using Raylib_cs;
using Siegefield.Engine.UI;

namespace Siegefield.Desktop;

/// <summary>
/// One GPU texture per interface sprite, made on first use: pixel sprites are uploaded (again when
/// their version changes), model sprites are painted once by <see cref="UiModelPreview"/>.
/// </summary>
internal sealed class UiTextures : IDisposable
{
    // Past this many pictures (scenes reloaded many times over) the old ones are let go.
    private const int MaxTextures = 512;

    private readonly Dictionary<Sprite, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private int limit;
    private TextureFilter filter = TextureFilter.Bilinear;

    /// <summary>
    /// Texture quality: each step halves the pictures' resolution; and the filter they are drawn
    /// with. A change lets every texture go, to be made again at the new size.
    /// </summary>
    public void Configure(int textureLimit, TextureFilter textureFilter)
    {
        if (textureLimit == limit && textureFilter == filter)
            return;
        limit = textureLimit;
        filter = textureFilter;
        Dispose();
    }

    public Texture2D Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var entry))
        {
            if (entry.Version != sprite.version && sprite.pixels is { } changed)
            {
                Raylib.UpdateTexture(entry.Texture, PictureScale.Halve(changed, sprite.width, sprite.height, limit, out _, out _));
                textures[sprite] = (entry.Texture, sprite.version);
            }
            return entry.Texture;
        }
        if (textures.Count >= MaxTextures)
            Dispose();
        var full = sprite.pixels ?? UiModelPreview.Render(sprite.model!, sprite.width, sprite.height, sprite.view);
        if (sprite.pixels is null && sprite.view.greyscale)
            PictureScale.Desaturate(full);
        var pixels = PictureScale.Halve(full, sprite.width, sprite.height, limit, out int w, out int h);
        var blank = Raylib.GenImageColor(w, h, Raylib_cs.Color.Blank);
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.UpdateTexture(texture, pixels);
        Raylib.SetTextureFilter(texture, filter);
        textures[sprite] = (texture, sprite.version);
        return texture;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in textures.Values)
            Raylib.UnloadTexture(texture);
        textures.Clear();
    }
}
