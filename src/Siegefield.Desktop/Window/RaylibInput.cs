/*
 * Turns raylib's keyboard, mouse and text state into calls on an InputState. Feed polls in a fixed
 * order: focus, keys, pointer, buttons, wheel, then text through FeedText. The static tables map
 * the engine's key and button numbers to raylib's, while the instance fields carry the last
 * pointer position and focus from one call to the next. raylib's pressed and released flags last
 * one frame, so a skipped frame loses them and a second call in the same frame reports them twice.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Siegefield.Engine.Input;

namespace Siegefield.Desktop.Window;

/// <summary>Feeds the world's input from the window's keyboard and mouse, once per frame before the step.</summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// Indexed by KeyCode value; entries left at KeyboardKey.Null have no raylib key and are
    /// skipped by Feed.
    /// </summary>
    private static readonly KeyboardKey[] Keys = BuildKeyTable();
    /// <summary>
    /// The position is the button number handed to the input: 0 left, 1 right, 2 middle.
    /// </summary>
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    /// <summary>
    /// NaN equals nothing, so the first Feed always reports the pointer, wherever it is.
    /// </summary>
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private bool wasFocused = true;

    public void Feed(InputState input)
    {
        bool focused = Raylib.IsWindowFocused();
        // Only the frame that loses focus releases everything.
        if (wasFocused && !focused)
            input.ReleaseAll();
        wasFocused = focused;

        for (int k = 1; k < Keys.Length; k++)
        {
            var key = Keys[k];
            if (key == KeyboardKey.Null)
                continue;
            var code = (KeyCode)k;
            // Presses and releases both count, so a tap shorter than a frame is still seen.
            if (Raylib.IsKeyPressed(key))
                input.PressKey(code);
            // A key the input still holds but raylib reports as up is released too, so a missed
            // release event cannot leave it stuck.
            if (Raylib.IsKeyReleased(key))
                input.ReleaseKey(code);
            else if (input.GetKey(code) && !Raylib.IsKeyDown(key))
                input.ReleaseKey(code);
        }

        var mouse = Raylib.GetMousePosition();
        // raylib measures y downwards from the top, the input upwards from the bottom: in a window
        // 720 high, y 100 becomes 620.
        var pointer = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        if (pointer != lastPointer)
        {
            input.MovePointer(pointer.X, pointer.Y);
            lastPointer = pointer;
        }

        for (int b = 0; b < Buttons.Length; b++)
        {
            if (Raylib.IsMouseButtonPressed(Buttons[b]))
                input.PressButton(b);
            if (Raylib.IsMouseButtonReleased(Buttons[b]))
                input.ReleaseButton(b);
            else if (input.GetMouseButton(b) && !Raylib.IsMouseButtonDown(Buttons[b]))
                input.ReleaseButton(b);
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
            input.Scroll(wheel);

        FeedText(input);
    }

    private readonly char[] typed = new char[2];

    /// <summary>The characters typed this frame, and a paste (Ctrl+V) of the clipboard's first line.</summary>
    private void FeedText(InputState input)
    {
        for (int codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            // Rune's constructor throws on surrogates and on values past 0x10FFFF, so these are
            // dropped first.
            if (codepoint is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF))
                continue;
            // Characters above U+FFFF fill both chars, others just one.
            int count = new Rune(codepoint).EncodeToUtf16(typed);
            input.TypeText(typed.AsSpan(0, count));
        }
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (control && Raylib.IsKeyPressed(KeyboardKey.V))
            input.Paste(Raylib.GetClipboardText_() ?? "");
    }

    private static KeyboardKey[] BuildKeyTable()
    {
        // KeyCode.F12 is the last index; mapping a key with a larger value would throw while the
        // class initialises.
        var table = new KeyboardKey[(int)KeyCode.F12 + 1];
        // Relies on both enums numbering their letters consecutively: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++)
            table[(int)KeyCode.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++)
            table[(int)KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++)
            table[(int)KeyCode.F1 + i] = KeyboardKey.F1 + i;
        table[(int)KeyCode.Space] = KeyboardKey.Space;
        table[(int)KeyCode.Escape] = KeyboardKey.Escape;
        table[(int)KeyCode.Return] = KeyboardKey.Enter;
        table[(int)KeyCode.Tab] = KeyboardKey.Tab;
        table[(int)KeyCode.Backspace] = KeyboardKey.Backspace;
        table[(int)KeyCode.Delete] = KeyboardKey.Delete;
        table[(int)KeyCode.LeftArrow] = KeyboardKey.Left;
        table[(int)KeyCode.RightArrow] = KeyboardKey.Right;
        table[(int)KeyCode.UpArrow] = KeyboardKey.Up;
        table[(int)KeyCode.DownArrow] = KeyboardKey.Down;
        table[(int)KeyCode.LeftShift] = KeyboardKey.LeftShift;
        table[(int)KeyCode.RightShift] = KeyboardKey.RightShift;
        table[(int)KeyCode.LeftControl] = KeyboardKey.LeftControl;
        table[(int)KeyCode.RightControl] = KeyboardKey.RightControl;
        table[(int)KeyCode.LeftAlt] = KeyboardKey.LeftAlt;
        table[(int)KeyCode.RightAlt] = KeyboardKey.RightAlt;
        return table;
    }
}
