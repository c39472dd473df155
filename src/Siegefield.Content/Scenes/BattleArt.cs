using System.Numerics;
using Siegefield.Content.Models;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;

namespace Siegefield.Content.Scenes;

/// <summary>
/// The battle screen's small pictures, painted by code (no image files ship with the game): the two
/// pointers, the coin, the bomb and selection button faces, the unit portraits, and the bomb's blast.
/// Pixel pictures are painted once per process and shared by every battle, so a restart does not
/// hand the program a fresh set of textures.
/// </summary>
public static class BattleArt
{
    /// <summary>Behind every roster portrait: a dusk blue the side colours stand out on.</summary>
    public static readonly Color PortraitBackground = new(0.2f, 0.24f, 0.33f, 1f);

    private static readonly Color Ink = new(0.05f, 0.05f, 0.07f, 1f);
    private static readonly Color Paper = new(1f, 1f, 1f, 1f);

    private static readonly Lazy<Sprite> PointerPicture = new(PaintPointer);
    private static readonly Lazy<Sprite> SelectionPicture = new(PaintSelectionPointer);
    private static readonly Lazy<Sprite> CoinPicture = new(PaintCoin);
    private static readonly Lazy<Sprite> BombPicture = new(PaintBombFace);
    private static readonly Lazy<Sprite> SelectPicture = new(PaintSelectFace);
    private static readonly Dictionary<(string Unit, Color Side), Sprite> Portraits = new();

    /// <summary>The everyday pointer: a white arrow with a dark rim, pointing with its top-left pixel.</summary>
    public static CursorImage PointerCursor() => new(PointerPicture.Value, Vector2.Zero);

    /// <summary>
    /// The pointer of selection mode: a smaller arrow trailing a dashed box. The game sets it with
    /// the hot spot at the top-left, so the arrow's tip is there too.
    /// </summary>
    public static CursorImage SelectionCursor() => new(SelectionPicture.Value, Vector2.Zero);

    /// <summary>A gold coin beside the purse.</summary>
    public static Sprite Coin => CoinPicture.Value;

    /// <summary>The bomb button's face: a lit bomb on a dark plate, room left at the bottom for its caption.</summary>
    public static Sprite BombFace => BombPicture.Value;

    /// <summary>The selection button's face: a dashed box and a pointer; the game tints it red while selecting.</summary>
    public static Sprite SelectFace => SelectPicture.Value;

    /// <summary>
    /// A roster portrait of a unit type ("Knight", "Archer", "Wizard", "Giant") in a side's colour, on
    /// the portrait background. It shows the figure alone, without the ring and bars its template
    /// carries, and is made once per unit and colour.
    /// </summary>
    /// <summary>A unit's portrait drained of colour: its roster button while the purse cannot pay for it.</summary>
    public static Sprite GreyPortrait(string unit, Color side)
    {
        lock (GreyPortraits)
        {
            if (!GreyPortraits.TryGetValue((unit, side), out var sprite))
            {
                sprite = Sprite.FromModel(PortraitModel(unit, side), 128, yaw: 30f, pitch: 10f, background: PortraitBackground, greyscale: true);
                GreyPortraits[(unit, side)] = sprite;
            }
            return sprite;
        }
    }

    private static readonly Dictionary<(string Unit, Color Side), Sprite> GreyPortraits = new();

    public static Sprite Portrait(string unit, Color side)
    {
        lock (Portraits)
        {
            if (!Portraits.TryGetValue((unit, side), out var sprite))
            {
                sprite = Sprite.FromModel(PortraitModel(unit, side), 128, yaw: 30f, pitch: 10f, background: PortraitBackground);
                Portraits[(unit, side)] = sprite;
            }
            return sprite;
        }
    }

    /// <summary>
    /// The bomb's blast: a dome of fire about as wide as the bomb's reach, sparks flung high that fall
    /// back, and smoke that rolls up after them; the whole effect removes itself once the smoke has gone.
    /// Particles are drawn as small flat squares, so the blast is made of many small ones.
    /// </summary>
    /// <summary>The violet sparks round a wizard's feet while it summons, as a child of the wizard's template.</summary>
    public static ParticleEffect SummonGlow(GameObject wizard)
    {
        var glow = GameObject.Template("Summon glow");
        glow.transform.SetParent(wizard.transform, keepWorldPlacement: false);
        glow.transform.LocalPosition = new Vector3(0, 0.2f, 0);
        return glow.Add(new ParticleEffect
        {
            playOnCreate = false,
            looping = true,
            duration = 0.5f,
            burst = 6,
            rate = 30,
            lifetime = 0.9f,
            speed = 2.2f,
            spread = 35,
            gravity = 1.5f,
            startSize = 0.25f,
            endSize = 0.02f,
            startColor = new Color(0.6f, 0.45f, 1f, 0.9f),
            endColor = new Color(0.3f, 0.9f, 1f, 0f),
            maxParticles = 96,
        });
    }

    public static GameObject Explosion()
    {
        // Smoke on the root and fire below it: later parts are drawn over earlier ones, and the
        // fire must show through the smoke while it burns.
        var blast = GameObject.Template("Bomb explosion");
        blast.Add(new ParticleEffect
        {
            burst = 70,
            lifetime = 2f,
            speed = 5f,
            spread = 75f,
            gravity = 1.4f,
            startSize = 1.1f,
            endSize = 2.4f,
            startColor = new Color(0.26f, 0.24f, 0.22f, 0.5f),
            endColor = new Color(0.55f, 0.53f, 0.5f, 0f),
            maxParticles = 70,
        });

        var fire = GameObject.Template("Fire");
        fire.transform.SetParent(blast.transform, keepWorldPlacement: false);
        fire.Add(new ParticleEffect
        {
            burst = 180,
            lifetime = 0.75f,
            speed = 15f,
            spread = 85f,
            gravity = -6f,
            startSize = 1.1f,
            endSize = 0.25f,
            startColor = new Color(1f, 0.9f, 0.4f, 1f),
            endColor = new Color(0.88f, 0.22f, 0.04f, 0f),
            maxParticles = 180,
        });

        var sparks = GameObject.Template("Sparks");
        sparks.transform.SetParent(blast.transform, keepWorldPlacement: false);
        sparks.Add(new ParticleEffect
        {
            burst = 70,
            lifetime = 1.2f,
            speed = 18f,
            spread = 50f,
            gravity = -18f,
            startSize = 0.3f,
            endSize = 0.1f,
            startColor = new Color(1f, 0.97f, 0.75f, 1f),
            endColor = new Color(1f, 0.45f, 0.1f, 0f),
            maxParticles = 70,
        });

        blast.Add(new DeleteParticles { lifetime = 2.2f });
        return blast;
    }

    private static GameObject PortraitModel(string unit, Color side) => unit switch
    {
        "Archer" => UnitModels.Archer(side),
        "Wizard" => UnitModels.Wizard(side),
        "Giant" => UnitModels.Giant(side),
        _ => UnitModels.Knight(side),
    };

    // ---------------------------------------------------------------- the pictures

    private static readonly Vector2[] ArrowOutline =
    {
        new(1f, 1f), new(1f, 23f), new(6.2f, 18.2f), new(10f, 27f), new(13.6f, 25.4f), new(9.9f, 16.9f), new(16.8f, 16.9f),
    };

    private static Sprite PaintPointer()
    {
        var p = new Painter(32, 32);
        DrawArrow(p, ArrowOutline, 1f);
        return p.ToSprite();
    }

    private static Sprite PaintSelectionPointer()
    {
        var p = new Painter(32, 32);
        // The dashed box the drag will draw, trailing the arrow.
        DashedBox(p, 13f, 13f, 30f, 30f, 2f, 3.5f, new Color(0f, 0f, 0f, 0.8f), offset: 1f);
        DashedBox(p, 13f, 13f, 30f, 30f, 2f, 3.5f, new Color(0.75f, 1f, 0.8f, 1f), offset: 0f);
        DrawArrow(p, ArrowOutline, 0.8f);
        return p.ToSprite();
    }

    private static void DrawArrow(Painter p, Vector2[] outline, float scale)
    {
        var points = new Vector2[outline.Length];
        for (int i = 0; i < outline.Length; i++)
            points[i] = new Vector2(1f, 1f) + (outline[i] - new Vector2(1f, 1f)) * scale;
        // A smaller arrow gets a thinner rim, or the rim would leave no white inside it.
        float rim = 1.2f * scale;
        p.Fill((x, y) => PictureShapes.InPolygon(points, x, y) || PictureShapes.EdgeDistance(points, x, y) < rim, Ink);
        p.Fill((x, y) => PictureShapes.InPolygon(points, x, y) && PictureShapes.EdgeDistance(points, x, y) > rim, Paper);
    }

    private static void DashedBox(Painter p, float x0, float y0, float x1, float y1, float width, float dash, Color colour, float offset)
    {
        x0 += offset;
        y0 += offset;
        x1 += offset;
        y1 += offset;
        float half = width * 0.5f;
        p.Fill((x, y) =>
        {
            bool onTopOrBottom = (MathF.Abs(y - y0) <= half || MathF.Abs(y - y1) <= half) && x >= x0 - half && x <= x1 + half;
            bool onSides = (MathF.Abs(x - x0) <= half || MathF.Abs(x - x1) <= half) && y >= y0 - half && y <= y1 + half;
            if (onTopOrBottom && ((int)MathF.Floor((x - x0) / dash) & 1) == 0)
                return true;
            return onSides && ((int)MathF.Floor((y - y0) / dash) & 1) == 0;
        }, colour);
    }

    private static Sprite PaintCoin()
    {
        var p = new Painter(64, 64);
        const float c = 32f;
        p.Fill(PictureShapes.Circle(c, c + 1.5f, 30f), new Color(0.42f, 0.27f, 0.05f, 0.9f));
        p.Fill(PictureShapes.Circle(c, c, 30f), new Color(0.78f, 0.54f, 0.12f, 1f));
        p.Shade(PictureShapes.Circle(c, c, 25.5f), (x, y) => Color.Lerp(new Color(1f, 0.9f, 0.45f, 1f), new Color(0.93f, 0.66f, 0.16f, 1f), (x + y) / 96f));
        p.Fill(PictureShapes.Ring(c, c, 19.5f, 1.6f), new Color(0.75f, 0.5f, 0.1f, 0.9f));
        p.Fill(PictureShapes.InStar(c, c + 0.5f, 12.5f, 5.2f, 5), new Color(0.8f, 0.55f, 0.12f, 1f));
        p.Fill(PictureShapes.InStar(c, c - 0.5f, 11.5f, 4.6f, 5), new Color(1f, 0.93f, 0.6f, 1f));
        p.Fill(PictureShapes.Ellipse(22f, 17f, 9f, 4.5f), new Color(1f, 1f, 1f, 0.35f));
        return p.ToSprite();
    }

    private static void FacePlate(Painter p)
    {
        p.Shade((_, _) => true, (_, y) => Color.Lerp(new Color(0.22f, 0.25f, 0.32f, 1f), new Color(0.1f, 0.11f, 0.15f, 1f), y / p.Height));
    }

    private static Sprite PaintBombFace()
    {
        var p = new Painter(128, 128);
        FacePlate(p);
        const float cx = 58f, cy = 58f, r = 27f;
        // The fuse curls up from the cap to the spark.
        var fuse = new[] { new Vector2(76f, 36f), new Vector2(84f, 26f), new Vector2(94f, 22f), new Vector2(101f, 25f) };
        p.Fill(PictureShapes.Polyline(fuse, 3f), new Color(0.62f, 0.45f, 0.25f, 1f));
        p.Fill(PictureShapes.Circle(cx + 2f, cy + 3f, r), new Color(0f, 0f, 0f, 0.45f));
        p.Shade(PictureShapes.Circle(cx, cy, r), (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x, y), new Vector2(cx - 10f, cy - 11f)) / (r * 1.7f);
            return Color.Lerp(new Color(0.5f, 0.53f, 0.6f, 1f), new Color(0.04f, 0.04f, 0.06f, 1f), MathF.Sqrt(Math.Clamp(d, 0f, 1f)));
        });
        p.Fill(PictureShapes.RotatedBox(74f, 38f, 9f, 6f, -40f), new Color(0.3f, 0.31f, 0.36f, 1f));
        p.Fill(PictureShapes.Ellipse(cx - 10f, cy - 12f, 7f, 4.5f), new Color(1f, 1f, 1f, 0.4f));
        p.Fill(PictureShapes.Circle(102f, 24f, 11f), new Color(1f, 0.55f, 0.1f, 0.35f));
        p.Fill(PictureShapes.InStar(102f, 24f, 10f, 3.5f, 8), new Color(1f, 0.7f, 0.15f, 1f));
        p.Fill(PictureShapes.InStar(102f, 24f, 6f, 2.2f, 8), new Color(1f, 0.97f, 0.7f, 1f));
        return p.ToSprite();
    }

    private static Sprite PaintSelectFace()
    {
        var p = new Painter(128, 128);
        FacePlate(p);
        p.Fill(PictureShapes.Box(30f, 24f, 64f, 50f), new Color(0.6f, 0.85f, 1f, 0.16f));
        DashedBox(p, 30f, 24f, 94f, 74f, 3.2f, 7f, new Color(0f, 0f, 0f, 0.6f), offset: 1.5f);
        DashedBox(p, 30f, 24f, 94f, 74f, 3.2f, 7f, new Color(0.92f, 0.96f, 1f, 1f), offset: 0f);
        var arrow = new Vector2[ArrowOutline.Length];
        for (int i = 0; i < arrow.Length; i++)
            arrow[i] = new Vector2(86f, 64f) + (ArrowOutline[i] - new Vector2(1f, 1f)) * 1.25f;
        p.Fill((x, y) => PictureShapes.InPolygon(arrow, x, y) || PictureShapes.EdgeDistance(arrow, x, y) < 1.6f, Ink);
        p.Fill((x, y) => PictureShapes.InPolygon(arrow, x, y) && PictureShapes.EdgeDistance(arrow, x, y) > 1.8f, Paper);
        return p.ToSprite();
    }
}

/// <summary>
/// A small RGBA picture painted with smooth-edged shapes: each pixel is sampled 4×4 times against a
/// shape, and the shape's colour is laid over what is there by the share of samples inside.
/// </summary>
internal sealed class Painter
{
    private const int Samples = 4;
    private readonly Vector4[] pixels;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public void Fill(Func<float, float, bool> inside, Color colour) => Shade(inside, (_, _) => colour);

    /// <summary>Paints a shape whose colour changes across it (gradients); the colour is asked at each pixel's centre.</summary>
    public void Shade(Func<float, float, bool> inside, Func<float, float, Color> colourAt)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        if (inside(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples))
                            hits++;
                if (hits == 0)
                    continue;
                var c = colourAt(x + 0.5f, y + 0.5f);
                Over(ref pixels[y * Width + x], c, c.a * hits / (Samples * Samples));
            }
        }
    }

    private static void Over(ref Vector4 under, Color c, float a)
    {
        float outA = a + under.W * (1f - a);
        if (outA <= 0f)
            return;
        var top = new Vector3(c.r, c.g, c.b) * a;
        var bottom = new Vector3(under.X, under.Y, under.Z) * under.W * (1f - a);
        var rgb = (top + bottom) / outA;
        under = new Vector4(rgb, outA);
    }

    public Sprite ToSprite()
    {
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            bytes[i * 4] = Byte(p.X);
            bytes[i * 4 + 1] = Byte(p.Y);
            bytes[i * 4 + 2] = Byte(p.Z);
            bytes[i * 4 + 3] = Byte(p.W);
        }
        return Sprite.FromPixels(Width, Height, bytes);
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}

/// <summary>Shapes for the painter, as tests of whether a point (pixels, origin top-left) lies inside.</summary>
internal static class PictureShapes
{
    public static Func<float, float, bool> Circle(float cx, float cy, float r)
        => (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    public static Func<float, float, bool> Ring(float cx, float cy, float r, float width)
        => (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) <= width * 0.5f;

    public static Func<float, float, bool> Ellipse(float cx, float cy, float rx, float ry)
        => (x, y) => (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry) <= 1f;

    public static Func<float, float, bool> Box(float x0, float y0, float width, float height)
        => (x, y) => x >= x0 && x < x0 + width && y >= y0 && y < y0 + height;

    /// <summary>A box of the given size centred on a point and turned by <paramref name="degrees"/>.</summary>
    public static Func<float, float, bool> RotatedBox(float cx, float cy, float width, float height, float degrees)
    {
        float a = degrees * Angles.DegToRad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float u = dx * cos + dy * sin, v = -dx * sin + dy * cos;
            return MathF.Abs(u) <= width * 0.5f && MathF.Abs(v) <= height * 0.5f;
        };
    }

    /// <summary>A star with <paramref name="points"/> tips, pointing up.</summary>
    public static Func<float, float, bool> InStar(float cx, float cy, float outer, float inner, int points)
    {
        var corners = new Vector2[points * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            float a = MathF.PI * i / points - MathF.PI / 2f;
            float r = (i & 1) == 0 ? outer : inner;
            corners[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return (x, y) => InPolygon(corners, x, y);
    }

    /// <summary>A thick line through the points, with round joins and ends.</summary>
    public static Func<float, float, bool> Polyline(Vector2[] points, float width)
        => (x, y) =>
        {
            var q = new Vector2(x, y);
            for (int i = 0; i + 1 < points.Length; i++)
                if (SegmentDistance(q, points[i], points[i + 1]) <= width * 0.5f)
                    return true;
            return false;
        };

    /// <summary>Even-odd test against a closed outline.</summary>
    public static bool InPolygon(Vector2[] polygon, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Distance from a point to the nearest edge of a closed outline.</summary>
    public static float EdgeDistance(Vector2[] polygon, float x, float y)
    {
        var q = new Vector2(x, y);
        float best = float.MaxValue;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            best = MathF.Min(best, SegmentDistance(q, polygon[j], polygon[i]));
        return best;
    }

    private static float SegmentDistance(Vector2 q, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 0f ? Math.Clamp(Vector2.Dot(q - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(q, a + ab * t);
    }
}
