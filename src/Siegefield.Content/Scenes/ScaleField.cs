/*
 * Sets up a battle whose size the caller chooses, with no spawner, so the load comes from the
 * soldiers placed at the start. Build lays out the field and castles, then calls Block once per
 * side with x and facing mirrored. Block places the soldiers in a grid, counts them by kind and
 * passes the counts to the side's templates.
 */
using System.Numerics;
using Siegefield.Content.Units;
using Siegefield.Engine.Core;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>A large field for measuring: N soldiers a side in blocks, facing each other, with both castles.</summary>
public static class ScaleField
{
    public static void Build(World world, int soldiersPerSide, bool withArchers = true)
    {
        var sounds = Sounds.Instance;
        var player = new UnitTemplates(Side.Player.In(world), sounds);
        var enemy = new UnitTemplates(Side.Opponent.In(world), sounds);
        float width = 260f, depth = 200f;
        Battlefield.Camera(world, new Vector3(0, 120, -150), new Vector3(40, 0, 0));
        Battlefield.Ground(world, width, depth);
        Battlefield.WalkArea(world, Vector3.Zero, new Vector3(width * 0.6f, 10, depth * 0.6f));
        world.CreateObject(Names.Manager);
        Battlefield.Marker(world);
        Battlefield.Castle(world, new CastleTemplates(Side.Player.In(world), Tags.PlayerCastle), -115f, facesPositiveX: true);
        Battlefield.Castle(world, new CastleTemplates(Side.Opponent.In(world), Tags.EnemyCastle), 115f, facesPositiveX: false);
        Block(world, player, soldiersPerSide, -40f, 90f, withArchers);
        Block(world, enemy, soldiersPerSide, 40f, 270f, withArchers);
    }

    private static void Block(World world, UnitTemplates units, int count, float x, float facing, bool withArchers)
    {
        var rot = Angles.Yaw(facing);
        int archers = 0, wizards = 0;
        // Makes a block about twice as wide as deep: 50 soldiers give 10 per row and 5 rows.
        int perRow = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * 2f)));
        for (int i = 0; i < count; i++)
        {
            int row = i / perRow, col = i % perRow;
            // Row 0 is the rear; later rows step towards the middle. With 50 soldiers at x = -40,
            // the fifth row stands at -33.6.
            var pos = new Vector3(x - MathF.Sign(x) * row * 1.6f, 0, (col - perRow / 2f) * 1.6f);
            // Mostly knights, with archers and the odd wizard mixed in.
            var template = !withArchers ? units.Knight : (i % 10) switch { 0 or 5 => units.Archer, 9 => units.Wizard, _ => units.Knight };
            world.Instantiate(template, pos, rot);
            archers += template == units.Archer ? 1 : 0;
            wizards += template == units.Wizard ? 1 : 0;
        }
        // Knights are the remainder: 50 mixed soldiers give 35 knights, 10 archers and 5 wizards.
        units.KeepReady(world, count - archers - wizards, archers, wizards);
    }
}
