using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>A battle scene started as a player starts it, a second on: the start panel gone, the display up.</summary>
internal static class StartedBattle
{
    public static World Of(string scene = "level1")
    {
        var world = new World(SceneCatalog.Create(), seed: 1);
        world.LoadScene(scene);
        world.Step(1f / 60f);
        ManagerOf(world).startGame();
        for (int i = 0; i < 60; i++)
            world.Step(1f / 60f);
        return world;
    }

    public static Manager ManagerOf(World world) => world.Find(Names.Manager)!.GetComponent<Manager>()!;
}
