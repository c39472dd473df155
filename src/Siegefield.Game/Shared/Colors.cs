/*
 * Gives game code fixed, fully opaque colours in read-only fields, so no caller can reassign them.
 */
using Siegefield.Engine.Core;

namespace Siegefield.Game.Shared;

/// <summary>The colours the game's rules name.</summary>
public static class Colors
{
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Greyed = new(0.7f, 0.7f, 0.7f, 1);
    /// <summary>
    /// Cyan: green and blue full, no red.
    /// </summary>
    public static readonly Color BombLoaded = new(0, 1, 1, 1);
}
