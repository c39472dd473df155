/*
 * Turns one frame of the world's interface into raylib calls, keeping the built list, textures,
 * fonts, encoded text and system cursor state in static fields between frames. Draw is the way in:
 * it sets the pointer, rebuilds the list and hands each item to the method for its widget type,
 * and those methods share the outline, text and colour helpers. Later calls paint over earlier
 * ones, so the open drop-down list and then the cursor come last; both read the pointer set at the
 * start. Everything here needs raylib's window, so Unload has to run before that closes.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using EngineColor = Siegefield.Engine.Core.Color;
using RColor = Raylib_cs.Color;
using UiCursor = Siegefield.Engine.UI.Cursor;
using UiImage = Siegefield.Engine.UI.Image;

namespace Siegefield.Desktop;

/// <summary>
/// Draws the world's screen interface over the 3D picture: every shown canvas in sort order, its
/// widgets parents first (pictures, outlines, labels, sliders, drop-downs, camera views), then an
/// open drop-down's list on top of everything, then the custom pointer. It reads the world and
/// changes nothing; labels keep their encoded lines between frames, so steady play allocates nothing.
/// </summary>
internal static class UiRenderer
{
    /// <summary>Set by the window: draws a camera's view into a screen rectangle (x, y, w, h, origin top-left).</summary>
    public static Action<Camera, int, int, int, int>? DrawCameraView;

    /// <summary>Set by the window: draws what goes over a camera view's picture (a map's marks) in its screen rectangle, at the widget's opacity.</summary>
    public static Action<CameraView, UiRect, float>? DrawViewMarks;

    private static readonly DrawList List = new();
    private static readonly UiTextures Textures = new();

    /// <summary>Texture quality and filter of the interface's pictures (see <see cref="UiTextures.Configure"/>).</summary>
    public static void ConfigureTextures(int textureLimit, TextureFilter filter) => Textures.Configure(textureLimit, filter);
    /// <summary>
    /// Null until the first text is drawn and again after Unload; read it through the Fonts
    /// property, which makes it when needed.
    /// </summary>
    private static UiFonts? fonts;
    /// <summary>
    /// Encoded drop-down captions, keyed by their characters, so equal captions share one array.
    /// Labels use LabelLines instead.
    /// </summary>
    private static readonly Dictionary<string, sbyte[]> Strings = new();
    /// <summary>
    /// Mirrors whether DrawCursor has hidden the system cursor, so that raylib is told only when
    /// the state changes.
    /// </summary>
    private static bool cursorHidden;

    // Each label's encoded lines, let go of with the label.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, TextLines> LabelLines = new();

    // Past this many distinct captions (a gold count changes its string every purchase) the old ones go.
    private const int MaxStrings = 1024;

    private static UiFonts Fonts => fonts ??= new UiFonts();

    /// <summary>
    /// The pointer in screen pixels with y growing downwards. Draw sets it before anything reads
    /// it, and it holds for that frame.
    /// </summary>
    private static Vector2 pointer;

    public static void Draw(World world, int screenW, int screenH)
    {
        // The pointer the game sees (a player's mouse or an input script), top-left origin.
        var p = world.Input.mousePosition;
        // The input's y grows upwards while raylib's grows downwards: on a screen 720 high, an
        // input y of 700 becomes 20, near the top.
        pointer = new Vector2(p.X, screenH - p.Y);
        List.Build(world, screenW, screenH);
        var items = List.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            // An alpha this low rounds to a zero byte in ToByte (0.001 * 255 + 0.5 is cut to 0),
            // so nothing would show. Skipping here also saves drawing a faded-out camera view's
            // whole scene.
            if (item.alpha <= 0.001f)
                continue;
            // The concrete type of the graphic chooses the method. A graphic of some other type
            // draws nothing, so a new kind of widget needs a case here.
            switch (item.graphic)
            {
                case UiImage image:
                    DrawImage(image, item);
                    break;
                case Text text:
                    DrawText(text, item);
                    break;
                case Slider slider:
                    DrawSlider(slider, item);
                    break;
                case Dropdown dropdown:
                    DrawDropdown(dropdown, item);
                    break;
                case CameraView view:
                    DrawView(view, item);
                    break;
            }
        }
        // The index is negative while no drop-down is open. The list waits until the loop is done
        // so that widgets later in the order can't cover it.
        if (List.OpenDropdownIndex >= 0)
            DrawOpenList(List[List.OpenDropdownIndex], screenH);
        DrawCursor(world);
    }

    /// <summary>Lets go of fonts and textures (the window is closing).</summary>
    public static void Unload()
    {
        // Both disposals free GPU objects and need the window's context. Textures stays usable,
        // since its Dispose only empties it, and fonts goes back to null so that a later Draw
        // would make new ones.
        Textures.Dispose();
        fonts?.Dispose();
        fonts = null;
        Strings.Clear();
    }

    // ---------------------------------------------------------------- widgets

    private static void DrawImage(UiImage image, in DrawItem item)
    {
        var tint = image.color;
        var button = image.GetComponent<Button>();
        // An enabled button on the same object multiplies its current tint into the picture's own
        // colour; without one the colour stands as it is.
        if (button is not null && button.enabled)
            tint = Multiply(tint, button.CurrentTint);
        var rect = image.PictureRect(item.rect);
        float fill = image.fillAmount;
        if (fill > 0f)
        {
            var shown = new Rectangle(rect.x, rect.y, rect.width * fill, rect.height);
            var colour = ToRaylib(tint, item.alpha);
            if (image.sprite is { } sprite)
            {
                var texture = Textures.Get(sprite);
                // The source is cut by the same share as the target, so a partial fill uncovers
                // the picture from the left instead of squeezing it. With a fill of 0.25, a
                // 64-texel texture shown 200 pixels wide gives its first 16 texels to 50 pixels.
                // The texture's own size is used because the quality setting can make it smaller
                // than the sprite.
                var source = new Rectangle(0, 0, texture.Width * fill, texture.Height);
                Raylib.DrawTexturePro(texture, source, shown, Vector2.Zero, 0f, colour);
            }
            else
            {
                Raylib.DrawRectangleRec(shown, colour);
            }
        }
        // The outline goes round the full rectangle whatever the fill, so an empty bar still shows
        // its frame.
        DrawOutline(image.gameObject, rect, item);
    }

    private static void DrawText(Text text, in DrawItem item)
    {
        if (string.IsNullOrEmpty(text.text))
            return;
        var lines = LinesOf(text);
        float size = MathF.Max(1f, text.fontSize * item.scale);
        var font = Fonts.Pick(size, text.bold);
        float spacing = Fonts.SpacingFor(font, size);
        float lineHeight = size * text.lineSpacing;
        // The last line counts only its letter size, without line spacing below it. Three lines at
        // size 20 with spacing 1.2 take 20 + 24 * 2 = 68 pixels, so in a rectangle 100 high the
        // middle row starts 16 down.
        float blockHeight = size + lineHeight * (lines.Length - 1);
        var rect = item.rect;
        // The alignment numbers run row by row, three to a row: 5 gives column 2 (right) and row 1
        // (middle). Reordering that enum would break this arithmetic.
        int column = (int)text.alignment % 3;
        int row = (int)text.alignment / 3;
        float top = row switch
        {
            0 => rect.y,
            1 => rect.y + (rect.height - blockHeight) * 0.5f,
            _ => rect.yMax - blockHeight,
        };
        var outline = LiveOutline(text.gameObject);
        var colour = ToRaylib(text.color, item.alpha);
        for (int l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            // A length of 1 is the terminator alone, a blank line. It draws nothing but still
            // takes its height, because the position comes from the line's index.
            if (line.Length <= 1)
                continue;
            float width = Measure(font, line, size, spacing);
            float x = column switch
            {
                0 => rect.x,
                1 => rect.x + (rect.width - width) * 0.5f,
                _ => rect.xMax - width,
            };
            // Whole pixels keep the letters crisp.
            var at = new Vector2(MathF.Round(x), MathF.Round(top + lineHeight * l));
            if (outline is not null)
            {
                // The rim is four copies of the line, shifted diagonally and drawn before the
                // letters so that these stay on top. The shift is half the scaled distance in
                // whole pixels, and at least one: a distance of 4 at scale 1.5 gives 3.
                float d = MathF.Max(1f, MathF.Round(outline.effectDistance * item.scale * 0.5f));
                var rim = ToRaylib(text.RimColour(outline), item.alpha);
                DrawLine(font, line, at + new Vector2(-d, -d), size, spacing, rim);
                DrawLine(font, line, at + new Vector2(d, -d), size, spacing, rim);
                DrawLine(font, line, at + new Vector2(-d, d), size, spacing, rim);
                DrawLine(font, line, at + new Vector2(d, d), size, spacing, rim);
            }
            DrawLine(font, line, at, size, spacing, colour);
        }
    }

    private static void DrawSlider(Slider slider, in DrawItem item)
    {
        var r = item.rect;
        Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), ToRaylib(slider.backgroundColor, item.alpha));
        float fill = Math.Clamp(slider.normalizedValue, 0f, 1f);
        if (fill > 0f)
            Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width * fill, r.height), ToRaylib(slider.fillColor, item.alpha));
        DrawOutline(slider.gameObject, r, item);
        if (slider.showHandle)
        {
            float handleW = MathF.Max(4f, r.height * 0.7f);
            float handleH = r.height * 1.6f;
            // The handle is centred on the end of the fill and stands out above and below the bar.
            // A bar 10 high gets a handle 7 wide and 16 high, 3 pixels over on each side; at
            // either end of the range half its width hangs past the bar.
            var handle = new Rectangle(r.x + r.width * fill - handleW * 0.5f, r.y + (r.height - handleH) * 0.5f, handleW, handleH);
            var colour = slider.interactable ? slider.handleColor : Multiply(slider.handleColor, new EngineColor(0.6f, 0.6f, 0.6f, 0.7f));
            Raylib.DrawRectangleRounded(handle, 0.4f, 4, ToRaylib(colour, item.alpha));
            Raylib.DrawRectangleRoundedLinesEx(handle, 0.4f, 4, MathF.Max(1f, item.scale), ToRaylib(new EngineColor(0f, 0f, 0f, 0.45f), item.alpha));
        }
    }

    private static void DrawDropdown(Dropdown dropdown, in DrawItem item)
    {
        var r = item.rect;
        var back = dropdown.interactable ? dropdown.backgroundColor : Multiply(dropdown.backgroundColor, new EngineColor(0.7f, 0.7f, 0.7f, 0.7f));
        Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), ToRaylib(back, item.alpha));
        Raylib.DrawRectangleLinesEx(new Rectangle(r.x, r.y, r.width, r.height), MathF.Max(1f, item.scale), ToRaylib(new EngineColor(1f, 1f, 1f, 0.25f), item.alpha));
        float pad = 8f * item.scale;
        // The width leaves room for three pads and the arrow, which is 0.4 of the height wide. At
        // scale 1, a box 200 by 30 has its caption from 8 to 172 and its arrow from 180 to 192.
        DrawCaption(dropdown.captionText, dropdown, new UiRect(r.x + pad, r.y, r.width - pad * 3f - r.height * 0.4f, r.height), item.scale, ToRaylib(dropdown.textColor, item.alpha));
        // The arrow points down while shut and up while open.
        float s = r.height * 0.2f;
        var c = new Vector2(r.xMax - pad - s, r.y + r.height * 0.5f);
        var arrow = ToRaylib(dropdown.textColor, item.alpha * 0.85f);
        // Raylib wants a triangle's corners counter-clockwise and culls the others, so both orders
        // below matter: keep them when changing the shape.
        if (dropdown.IsExpanded)
            Raylib.DrawTriangle(new Vector2(c.X, c.Y - s * 0.6f), new Vector2(c.X - s, c.Y + s * 0.5f), new Vector2(c.X + s, c.Y + s * 0.5f), arrow);
        else
            Raylib.DrawTriangle(new Vector2(c.X - s, c.Y - s * 0.5f), new Vector2(c.X, c.Y + s * 0.6f), new Vector2(c.X + s, c.Y - s * 0.5f), arrow);
        DrawOutline(dropdown.gameObject, r, item);
    }

    /// <summary>
    /// Expects the item at List.OpenDropdownIndex, whose graphic is a Dropdown; the cast throws on
    /// another type.
    /// </summary>
    private static void DrawOpenList(in DrawItem item, int screenH)
    {
        var dropdown = (Dropdown)item.graphic;
        int count = dropdown.options.Count;
        if (count == 0)
            return;
        var first = dropdown.OptionRect(item.rect, 0, screenH);
        var last = dropdown.OptionRect(item.rect, count - 1, screenH);
        // One panel spans from the first row's top to the last row's bottom, which relies on the
        // rows being stacked downwards in option order.
        var whole = new Rectangle(first.x, first.y, first.width, last.yMax - first.y);
        Raylib.DrawRectangleRec(whole, ToRaylib(dropdown.listColor, item.alpha));
        Raylib.DrawRectangleLinesEx(whole, MathF.Max(1f, item.scale), ToRaylib(new EngineColor(1f, 1f, 1f, 0.3f), item.alpha));
        var mouse = pointer;
        float pad = 8f * item.scale;
        var textColour = ToRaylib(dropdown.textColor, item.alpha);
        for (int i = 0; i < count; i++)
        {
            var row = dropdown.OptionRect(item.rect, i, screenH);
            if (row.Contains(mouse))
                Raylib.DrawRectangleRec(new Rectangle(row.x, row.y, row.width, row.height), ToRaylib(dropdown.highlightColor, item.alpha * 0.6f));
            if (i == dropdown.value)
            {
                float mark = row.height * 0.25f;
                Raylib.DrawRectangleRec(new Rectangle(row.x + pad, row.y + (row.height - mark) * 0.5f, mark, mark), ToRaylib(dropdown.highlightColor, item.alpha));
            }
            // The text starts 2.5 pads in to clear the mark of the chosen row, and ends one pad
            // before the right edge.
            DrawCaption(dropdown.options[i], dropdown, new UiRect(row.x + pad * 2.5f, row.y, row.width - pad * 3.5f, row.height), item.scale, textColour);
        }
    }

    private static void DrawView(CameraView view, in DrawItem item)
    {
        var r = item.rect;
        int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y);
        // The edges are rounded, not the size, so views that share an edge meet without a gap.
        // From 10.4 to 30.7 gives x = 10 and w = 21.
        int w = (int)MathF.Round(r.xMax) - x, h = (int)MathF.Round(r.yMax) - y;
        var camera = view.camera;
        if (DrawCameraView is { } draw && camera is not null && camera.Present() && camera.enabled && w > 0 && h > 0)
        {
            // Whatever the interface queued so far goes first, so the view lands on top of it.
            Rlgl.DrawRenderBatchActive();
            draw(camera, x, y, w, h);
            // Whatever the game marks on the view goes over its picture.
            DrawViewMarks?.Invoke(view, r, item.alpha);
        }
        else
        {
            Raylib.DrawRectangle(x, y, w, h, ToRaylib(new EngineColor(0.05f, 0.07f, 0.06f, 0.85f), item.alpha));
        }
        DrawOutline(view.gameObject, r, item);
    }

    private static void DrawOutline(GameObject obj, in UiRect rect, in DrawItem item)
    {
        var outline = LiveOutline(obj);
        if (outline is null)
            return;
        // Raylib draws the line inside the rectangle it is given, so growing that by the thickness
        // keeps the frame wholly outside the widget: 100 by 40 with d = 2 becomes 104 by 44.
        float d = MathF.Max(1f, outline.effectDistance * item.scale);
        var around = new Rectangle(rect.x - d, rect.y - d, rect.width + 2f * d, rect.height + 2f * d);
        Raylib.DrawRectangleLinesEx(around, d, ToRaylib(outline.effectColor, item.alpha));
    }

    /// <summary>
    /// Returns null for an outline that is missing, disabled, fully transparent or without
    /// distance, so callers need only a null test.
    /// </summary>
    private static Outline? LiveOutline(GameObject obj)
    {
        var outline = obj.GetComponent<Outline>();
        return outline is not null && outline.enabled && outline.effectColor.a > 0f && outline.effectDistance > 0f ? outline : null;
    }

    // ---------------------------------------------------------------- the pointer

    private static void DrawCursor(World world)
    {
        var cursor = world.Service<UiCursor>();
        var image = cursor?.image;
        bool inWindow = Raylib.IsCursorOnScreen();
        // With no cursor picture, or with the pointer outside the window, the system cursor comes
        // back, but only if it was hidden here.
        if (image is null || !inWindow)
        {
            if (cursorHidden)
            {
                Raylib.ShowCursor();
                cursorHidden = false;
            }
            return;
        }
        if (!cursorHidden)
        {
            Raylib.HideCursor();
            cursorHidden = true;
        }
        var sprite = image.sprite;
        var texture = Textures.Get(sprite);
        // A size of zero or less on an axis means the sprite's own size there. The sprite is
        // measured, not the texture, so lower texture quality doesn't shrink the cursor.
        float w = image.size.X > 0f ? image.size.X : sprite.width;
        float h = image.size.Y > 0f ? image.size.Y : sprite.height;
        // The hot spot is in the sprite's own pixels; a resized cursor moves it with the picture.
        var hot = cursor!.hotSpot * new Vector2(w / sprite.width, h / sprite.height);
        // The hot spot, not the picture's corner, must land on the pointer. A 32-pixel sprite
        // shown at 64 turns a hot spot of (4, 4) into (8, 8), and the picture starts that far up
        // and left.
        var at = pointer - hot;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(at.X, at.Y, w, h), Vector2.Zero, 0f, RColor.White);
    }

    // ---------------------------------------------------------------- text

    /// <summary>The label's lines as zero-terminated UTF-8, encoded again only when its string changes.</summary>
    private static sbyte[][] LinesOf(Text text)
    {
        // Strings can't change, so the same reference means the same text, without comparing
        // characters. An equal but newly built string is merely encoded again.
        if (LabelLines.TryGetValue(text, out var cached) && ReferenceEquals(cached.Source, text.text))
            return cached.Lines;
        var parts = text.text.Split('\n');
        var lines = new sbyte[parts.Length][];
        for (int i = 0; i < parts.Length; i++)
            lines[i] = Encode(parts[i].TrimEnd('\r'));
        LabelLines.AddOrUpdate(text, new TextLines(text.text, lines));
        return lines;
    }

    private sealed record TextLines(string Source, sbyte[][] Lines);

    private static sbyte[] Utf8Of(string s)
    {
        if (Strings.TryGetValue(s, out var bytes))
            return bytes;
        // The whole cache is dropped at once; captions still in use are encoded again when next
        // drawn.
        if (Strings.Count >= MaxStrings)
            Strings.Clear();
        bytes = Encode(s);
        Strings[s] = bytes;
        return bytes;
    }

    private static sbyte[] Encode(string s)
    {
        // The extra element stays zero, as new arrays are cleared, and ends the text for raylib.
        // "é" takes two bytes, so its array has three.
        var bytes = new sbyte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, MemoryMarshalBytes(bytes));
        return bytes;
    }

    /// <summary>
    /// Views the same memory as bytes without copying, so what the encoder writes lands in the
    /// array itself.
    /// </summary>
    private static Span<byte> MemoryMarshalBytes(sbyte[] bytes) => System.Runtime.InteropServices.MemoryMarshal.AsBytes(bytes.AsSpan());

    /// <summary>One line of a drop-down, left-aligned and centred on the row's height, cut off at its right edge.</summary>
    private static void DrawCaption(string caption, Dropdown dropdown, in UiRect rect, float scale, RColor colour)
    {
        if (caption.Length == 0)
            return;
        var line = Utf8Of(caption);
        float size = MathF.Max(1f, dropdown.fontSize * scale);
        var font = Fonts.Pick(size, false);
        float spacing = Fonts.SpacingFor(font, size);
        var at = new Vector2(MathF.Round(rect.x), MathF.Round(rect.y + (rect.height - size) * 0.5f));
        // A narrow box can make the caption's width negative, so it is held at 0. The clip applies
        // to everything drawn until EndScissorMode, so the two calls must stay paired.
        Raylib.BeginScissorMode((int)rect.x, (int)rect.y, Math.Max(0, (int)rect.width), Math.Max(0, (int)rect.height));
        DrawLine(font, line, at, size, spacing, colour);
        Raylib.EndScissorMode();
    }

    private static unsafe float Measure(Font font, sbyte[] line, float size, float spacing)
    {
        // Pinning stops the garbage collector from moving the array while native code reads it.
        // The terminator means the array has at least one element, so the pointer isn't null.
        fixed (sbyte* p = line)
            return Raylib.MeasureTextEx(font, p, size, spacing).X;
    }

    private static unsafe void DrawLine(Font font, sbyte[] line, Vector2 at, float size, float spacing, RColor colour)
    {
        fixed (sbyte* p = line)
            Raylib.DrawTextEx(font, p, at, size, spacing, colour);
    }

    // ---------------------------------------------------------------- colours

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>
    /// The item's opacity scales only the alpha channel; red, green and blue pass through
    /// unchanged.
    /// </summary>
    private static RColor ToRaylib(EngineColor c, float alpha) => new(
        ToByte(c.r),
        ToByte(c.g),
        ToByte(c.b),
        ToByte(c.a * alpha));

    /// <summary>
    /// The cast cuts off the fraction, so adding 0.5 rounds to the nearest step: 0.5 becomes 128,
    /// and 1 gives 255.5, cut to 255. Clamping first keeps brighter colours from overflowing the
    /// byte.
    /// </summary>
    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
