using Siegefield.Engine.Core;

namespace Siegefield.Engine.Navigation;

/// <summary>How a world reaches its navigation.</summary>
public static class WorldNavigation
{
    extension(World world)
    {
        /// <summary>The world's agents, obstacles and grid: made with the first of them, kept for the world's life.</summary>
        public NavigationSystem Navigation => world.Subsystem(static w => new NavigationSystem(w));
    }
}
