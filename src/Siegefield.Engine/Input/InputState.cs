using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Input;

/// <summary>A finger on the screen.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>
/// What the player is doing this frame. The platform (a real window, an input script or a test)
/// feeds events in; the game reads held states and this frame's presses and releases. Pointer
/// positions are pixels with the origin at the bottom-left corner of the screen. As a subsystem of
/// its world it forgets the frame's presses at the frame's end and everything with a scene load.
/// </summary>
[RunsAfter]
public sealed class InputState : IFrameSubsystem
{
    private const int KeyCount = (int)KeyCode.F12 + 1;
    private const int ButtonCount = 3;

    // Unity-style mouse axes: pointer pixels scaled down to roughly a unit per flick.
    private const float MouseAxisPerPixel = 0.1f;

    /// <summary>Characters a frame can type; more (a pasted essay) are let go.</summary>
    public const int MaxTypedPerFrame = 256;

    private readonly bool[] keyHeld = new bool[KeyCount];
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] keyUp = new bool[KeyCount];
    private readonly bool[] buttonHeld = new bool[ButtonCount];
    private readonly bool[] buttonDown = new bool[ButtonCount];
    private readonly bool[] buttonUp = new bool[ButtonCount];
    private readonly List<Touch> touches = new();
    private readonly char[] typed = new char[MaxTypedPerFrame];
    private int typedCount;
    private Vector2 pointerDelta;
    private float scroll;
    private bool pointerKnown;

    public Vector3 mousePosition { get; private set; }

    /// <summary>Touch input: the mouse acts as one finger.</summary>
    public bool TouchMode { get; set; }

    public int touchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    public bool GetKey(KeyCode key) => keyHeld[(int)key];

    public bool GetKeyDown(KeyCode key) => keyDown[(int)key];

    public bool GetKeyUp(KeyCode key) => keyUp[(int)key];

    public bool GetKey(string name) => GetKey(KeyNames.Parse(name));

    public bool GetKeyDown(string name) => GetKeyDown(KeyNames.Parse(name));

    public bool GetKeyUp(string name) => GetKeyUp(KeyNames.Parse(name));

    /// <summary>Mouse button 0 primary, 1 secondary (right), 2 middle.</summary>
    public bool GetMouseButton(int button) => button is >= 0 and < ButtonCount && buttonHeld[button];

    public bool GetMouseButtonDown(int button) => button is >= 0 and < ButtonCount && buttonDown[button];

    public bool GetMouseButtonUp(int button) => button is >= 0 and < ButtonCount && buttonUp[button];

    /// <summary>"Mouse X", "Mouse Y" (pointer movement this frame) and "Mouse ScrollWheel"; 0 for any other name.</summary>
    public float GetAxis(string axis) => axis switch
    {
        "Mouse X" => pointerDelta.X * MouseAxisPerPixel,
        "Mouse Y" => pointerDelta.Y * MouseAxisPerPixel,
        "Mouse ScrollWheel" => scroll,
        _ => 0f,
    };

    /// <summary>The characters typed this frame, in order, for the focused text field.</summary>
    public ReadOnlySpan<char> TypedText => typed.AsSpan(0, typedCount);

    // ---- fed by the platform ----

    /// <summary>Characters typed this frame; control characters are left out (Enter and Backspace are keys).</summary>
    public void TypeText(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (typedCount == typed.Length)
                return;
            if (!char.IsControl(c))
                typed[typedCount++] = c;
        }
    }

    /// <summary>A paste: only its first line is typed (an address copied with its line end, say).</summary>
    public void Paste(string clipboard)
    {
        var text = clipboard.AsSpan();
        int end = text.IndexOfAny('\r', '\n');
        TypeText(end >= 0 ? text[..end] : text);
    }

    public void PressKey(KeyCode key)
    {
        if (key == KeyCode.None)
            return;
        if (!keyHeld[(int)key])
            keyDown[(int)key] = true;
        keyHeld[(int)key] = true;
    }

    public void ReleaseKey(KeyCode key)
    {
        if (key == KeyCode.None)
            return;
        if (keyHeld[(int)key])
            keyUp[(int)key] = true;
        keyHeld[(int)key] = false;
    }

    public void PressButton(int button)
    {
        if (button is < 0 or >= ButtonCount)
            return;
        if (!buttonHeld[button])
            buttonDown[button] = true;
        buttonHeld[button] = true;
        if (TouchMode && button == 0)
            SetFinger(TouchPhase.Began);
    }

    public void ReleaseButton(int button)
    {
        if (button is < 0 or >= ButtonCount)
            return;
        if (buttonHeld[button])
            buttonUp[button] = true;
        buttonHeld[button] = false;
        if (TouchMode && button == 0)
            SetFinger(TouchPhase.Ended);
    }

    /// <summary>Moves the pointer to (x, y), bottom-left origin.</summary>
    public void MovePointer(float x, float y)
    {
        var p = new Vector2(x, y);
        // The first position ever seen is where the pointer is, not a move from the corner.
        if (pointerKnown)
            pointerDelta += p - new Vector2(mousePosition.X, mousePosition.Y);
        pointerKnown = true;
        mousePosition = new Vector3(p, 0f);
        if (TouchMode && buttonHeld[0])
            SetFinger(TouchPhase.Moved);
    }

    public void Scroll(float amount) => scroll += amount;

    /// <summary>Forgets this frame's presses, releases and movement; held states carry on.</summary>
    public void EndFrame()
    {
        Array.Clear(keyDown);
        Array.Clear(keyUp);
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        pointerDelta = Vector2.Zero;
        scroll = 0f;
        typedCount = 0;
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            if (touches[i].phase == TouchPhase.Ended)
                touches.RemoveAt(i);
            else
                touches[i] = touches[i] with { phase = TouchPhase.Stationary };
        }
    }

    /// <summary>
    /// Lets go of every held key and button as a release this frame (the window lost focus), so the
    /// game and the interface see each press end instead of staying held.
    /// </summary>
    public void ReleaseAll()
    {
        for (int k = 1; k < KeyCount; k++)
            if (keyHeld[k])
                ReleaseKey((KeyCode)k);
        for (int b = 0; b < ButtonCount; b++)
            if (buttonHeld[b])
                ReleaseButton(b);
    }

    /// <summary>Forgets everything at once, without releases (a new scene starts).</summary>
    public void Reset()
    {
        Array.Clear(keyHeld);
        Array.Clear(buttonHeld);
        touches.Clear();
        EndFrame();
    }

    FramePoint IFrameSubsystem.RunsAt => FramePoint.FrameEnd;

    void IFrameSubsystem.RunFrame(Clock time) => EndFrame();

    void IFrameSubsystem.SceneCleared() => Reset();

    private void SetFinger(TouchPhase phase)
    {
        var t = new Touch(0, new Vector2(mousePosition.X, mousePosition.Y), phase);
        if (touches.Count == 0)
            touches.Add(t);
        else
            touches[0] = phase == TouchPhase.Moved && touches[0].phase == TouchPhase.Began ? t with { phase = TouchPhase.Began } : t;
    }
}
