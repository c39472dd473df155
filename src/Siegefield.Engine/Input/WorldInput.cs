using Siegefield.Engine.Core;

namespace Siegefield.Engine.Input;

/// <summary>How a world reaches what the player is doing.</summary>
public static class WorldInput
{
    extension(World world)
    {
        /// <summary>The world's input: the platform feeds it before each frame, every step reads it.</summary>
        public InputState Input => world.Subsystem(static _ => new InputState());
    }
}
