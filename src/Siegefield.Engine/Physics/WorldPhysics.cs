using Siegefield.Engine.Core;

namespace Siegefield.Engine.Physics;

/// <summary>How a world reaches its physics.</summary>
public static class WorldPhysics
{
    extension(World world)
    {
        /// <summary>The world's colliders, bodies and rays: made with the first of them, kept for the world's life.</summary>
        public PhysicsWorld Physics => world.Subsystem(static w => new PhysicsWorld(w));
    }
}
