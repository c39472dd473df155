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

    public Texture2D Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var entry))
        {
            if (entry.Version != sprite.version && sprite.pixels is { } changed)
            {
                Raylib.UpdateTexture(entry.Texture, changed);
                textures[sprite] = (entry.Texture, sprite.version);
            }
            return entry.Texture;
        }
        if (textures.Count >= MaxTextures)
            Dispose();
        var pixels = sprite.pixels ?? UiModelPreview.Render(sprite.model!, sprite.width, sprite.height, sprite.view);
        var blank = Raylib.GenImageColor(sprite.width, sprite.height, Raylib_cs.Color.Blank);
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.UpdateTexture(texture, pixels);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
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
