using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>
/// A picture for interface widgets and cursors: either RGBA pixels made by code, or a preview of a
/// model template that the program renders once (the roster shows each unit this way). Sprites are
/// shared, never copied with a template, so the program keeps one texture per sprite.
/// </summary>
public sealed class Sprite
{
    private Sprite(int width, int height, byte[]? pixels, GameObject? model, ModelView view)
    {
        this.width = width;
        this.height = height;
        this.pixels = pixels;
        this.model = model;
        this.view = view;
    }

    public int width { get; }

    public int height { get; }

    /// <summary>RGBA bytes, four per pixel, rows from the top; null for a model preview.</summary>
    public byte[]? pixels { get; }

    /// <summary>The template a preview shows; null for a picture made of pixels.</summary>
    public GameObject? model { get; }

    /// <summary>How the preview looks at the model.</summary>
    public ModelView view { get; }

    /// <summary>Goes up whenever code changes <see cref="pixels"/>, so the program uploads them again.</summary>
    public int version { get; private set; }

    public static Sprite FromPixels(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture needs a positive size, not {width}×{height}");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}×{height} RGBA pixels need {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        return new Sprite(width, height, rgba, null, default);
    }

    /// <summary>
    /// A picture of <paramref name="template"/>'s solids, <paramref name="size"/> pixels square, seen
    /// from the front turned by <paramref name="yaw"/> degrees and from <paramref name="pitch"/> degrees
    /// above; the background is see-through unless one is given.
    /// </summary>
    public static Sprite FromModel(GameObject template, int size = 128, float yaw = 25f, float pitch = 12f, Color? background = null, bool greyscale = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (size <= 0)
            throw new ArgumentOutOfRangeException(nameof(size), size, "a preview needs a positive size");
        return new Sprite(size, size, null, template, new ModelView(yaw, pitch, background ?? Color.clear, greyscale));
    }
}

/// <summary>How a model preview is taken: turned by yaw, seen from pitch degrees above, on a background, in colour or drained of it.</summary>
public readonly record struct ModelView(float yaw, float pitch, Color background, bool greyscale = false);
