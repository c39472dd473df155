using System.Numerics;
using Raylib_cs;
using Siegefield.Engine.UI;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;
using EngineColor = Siegefield.Engine.Core.Color;
using RColor = Raylib_cs.Color;

namespace Siegefield.Desktop;

/// <summary>
/// Draws the minimap's marks over its picture: each castle as a small tower in its side's colour, each
/// soldier as a dot in its side's mark colour, a disc for the player's and a diamond for the
/// opponent's (the same shapes as on the ground), each with a dark rim so it reads on the grass.
/// Sizes follow the minimap's size on the screen.
/// </summary>
internal static class MinimapMarks
{
    /// <summary>The minimap's width at the 1280×720 layout, for scaling the marks with it.</summary>
    private const float LayoutWidth = 320f;

    private static readonly List<MinimapMark> Marks = new();
    private static readonly RColor Rim = new(10, 12, 16, 220);
    private static readonly RColor Stone = new(225, 222, 214, 255);

    /// <summary>The marks of the minimap a camera view shows, if it is the minimap's view.</summary>
    public static void DrawOver(CameraView view, UiRect rect, float alpha)
    {
        if (view.GetComponent<MinimapControl>() is { } minimap)
            Draw(minimap, rect, alpha);
    }

    public static void Draw(MinimapControl control, in UiRect rect, float alpha)
    {
        control.Marks(Marks);
        if (Marks.Count == 0)
            return;
        float s = MathF.Max(0.75f, rect.width / LayoutWidth) * 1.25f;
        var palette = control.WorldOrNull is { } world ? PlayerSettings.Of(world).Palette : SidePalette.Standard;
        Raylib.BeginScissorMode((int)rect.x, (int)rect.y, (int)MathF.Ceiling(rect.width), (int)MathF.Ceiling(rect.height));
        foreach (var mark in Marks)
        {
            var p = mark.Pixel;
            switch (mark.Kind)
            {
                case MinimapMarkKind.PlayerCastle:
                    Tower(p, s, Colour(palette.Player.Bar, alpha), alpha);
                    break;
                case MinimapMarkKind.EnemyCastle:
                    Tower(p, s, Colour(palette.Opponent.Bar, alpha), alpha);
                    break;
                case MinimapMarkKind.PlayerSoldier:
                    Raylib.DrawCircleV(p, 3.4f * s, Faded(Rim, alpha));
                    Raylib.DrawCircleV(p, 2.4f * s, Colour(palette.Player.Mark, alpha));
                    break;
                case MinimapMarkKind.EnemySoldier:
                    Raylib.DrawPoly(p, 4, 4.4f * s, 0f, Faded(Rim, alpha));
                    Raylib.DrawPoly(p, 4, 3.1f * s, 0f, Colour(palette.Opponent.Mark, alpha));
                    break;
            }
        }
        Raylib.EndScissorMode();
    }

    /// <summary>A small tower seen from the side: a body in the side's colour under three merlons, on a dark rim.</summary>
    private static void Tower(Vector2 at, float s, RColor side, float alpha)
    {
        float w = 13f * s, h = 13f * s, merlon = 3.4f * s;
        var body = new Rectangle(at.X - w / 2f, at.Y - h / 2f + merlon / 2f, w, h - merlon / 2f);
        float d = MathF.Max(1f, 1.2f * s);
        Raylib.DrawRectangleRec(new Rectangle(body.X - d, body.Y - merlon - d, body.Width + 2f * d, body.Height + merlon + 2f * d), Faded(Rim, alpha));
        Raylib.DrawRectangleRec(body, side);
        for (int i = 0; i < 3; i++)
            Raylib.DrawRectangleRec(new Rectangle(body.X + i * (w - merlon) / 2f, body.Y - merlon, merlon, merlon), Faded(Stone, alpha));
        // A gateway in the middle.
        Raylib.DrawRectangleRec(new Rectangle(at.X - w * 0.15f, body.Y + body.Height * 0.45f, w * 0.3f, body.Height * 0.55f), Faded(Rim, alpha));
    }

    private static RColor Colour(EngineColor c, float alpha) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alpha));

    private static RColor Faded(RColor c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0f, 1f)));

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
