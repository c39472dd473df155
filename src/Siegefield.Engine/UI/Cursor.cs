using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>A pointer picture: the sprite and the pixel of it (from its top-left) that points.</summary>
public sealed class CursorImage
{
    public Sprite sprite;
    public Vector2 hotSpot;

    /// <summary>Drawn size in pixels; zero draws the sprite at its own size.</summary>
    public Vector2 size;

    public CursorImage(Sprite sprite, Vector2 hotSpot = default)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        this.sprite = sprite;
        this.hotSpot = hotSpot;
    }
}

/// <summary>
/// The pointer's look in one world. With an image set, the program hides the system pointer and
/// draws the image at the pointer instead (the placing cursor while a unit is chosen).
/// </summary>
public sealed class Cursor
{
    public static Cursor Of(World world)
    {
        var cursor = world.Service<Cursor>();
        if (cursor is null)
        {
            cursor = new Cursor();
            world.AddService(cursor);
        }
        return cursor;
    }

    /// <summary>The image drawn at the pointer; null shows the system pointer.</summary>
    public CursorImage? image { get; private set; }

    /// <summary>The pixel of the image, from its top-left, that sits on the pointer.</summary>
    public Vector2 hotSpot { get; private set; }

    public void Set(CursorImage? image, Vector2 hotSpot)
    {
        this.image = image;
        this.hotSpot = hotSpot;
    }

    /// <summary>Uses the image's own hot spot.</summary>
    public void Set(CursorImage? image) => Set(image, image?.hotSpot ?? Vector2.Zero);
}
