/*
 * Builds a bare field in code, sets one castle part at x = -20 and drops a seeded crowd between x
 * = 10 and 18, then steps the world through two spells of 20 s. The first spell lets the crowd
 * arrive. In the second, each soldier's longest unbroken time without striking or moving is
 * measured. The test fails if such a time reaches 1 s, or if too few soldiers strike in the last
 * frame.
 */
using System.Numerics;
using Siegefield.Content.Scenes;
using Siegefield.Content.Units;
using Siegefield.Engine.Core;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>
/// Many soldiers against one castle part, with the battle's own units and castle parts on a real
/// navigation grid: those who find room strike, the rest keep looking for room. Nobody stands idle
/// just out of reach.
/// </summary>
public class CrowdAtCastleTests
{
    private const float Frame = 1f / 60f;

    public static TheoryData<string, string, int, int> Crowds() => new()
    {
        // unit, castle part, soldiers, seed
        { "Knight", "Tower", 40, 1 },
        { "Knight", "Wall", 50, 2 },
        { "Giant", "Wall", 20, 3 },
        { "Skeleton", "Tower", 30, 4 },
        { "Archer", "Gate", 20, 5 },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Every_soldier_of_a_crowd_at_a_castle_part_strikes_or_keeps_moving(string unit, string part, int count, int seed)
    {
        var world = new World(seed: seed);
        var soldiers = new List<Character>();
        world.Build(w =>
        {
            Battlefield.Ground(w, 80, 80);
            var enemy = new UnitTemplates(Side.Opponent, Sounds.Instance);
            var castle = new CastleTemplates(Side.Player, Tags.PlayerCastle);
            // Names without an arm of their own fall to Archer here and to Gate below, so a new
            // row in Crowds with another unit or part needs its own arm.
            var template = unit switch { "Knight" => enemy.Knight, "Giant" => enemy.Giant, "Skeleton" => enemy.Skeleton, _ => enemy.Archer };
            var partTemplate = part switch { "Tower" => castle.Tower, "Wall" => castle.Wall, _ => castle.Gate };
            var target = w.Instantiate(partTemplate, new Vector3(-20, 0, 0), Angles.Yaw(90));
            target.GetComponent<Castle>()!.lives = 1e9f;   // it must stand for the whole test
            var rng = new Engine.Timing.GameRandom(seed);
            for (int i = 0; i < count; i++)
            {
                var at = new Vector3(10 + rng.Range(0f, 8f), 0, rng.Range(-8f, 8f));
                soldiers.Add(w.Instantiate(template, at, Angles.Yaw(270)).GetComponent<Character>()!);
            }
        });

        // Time to walk over and crowd round; then every soldier is watched.
        for (int i = 0; i < 20 * 60; i++)
            world.Step(Frame);
        var last = soldiers.Select(s => s.transform.position).ToArray();
        var stillFor = new float[soldiers.Count];
        var longest = new float[soldiers.Count];
        int striking = 0;
        for (int f = 0; f < 20 * 60; f++)
        {
            world.Step(Frame);
            // Counted afresh each frame, so what remains after the loop is the count of the last
            // frame alone.
            striking = 0;
            for (int i = 0; i < soldiers.Count; i++)
            {
                var s = soldiers[i];
                var p = s.transform.position;
                // 0.002 in a frame is 0.12 units a second; anything slower counts as standing
                // still.
                bool moving = Vector3.Distance(p, last[i]) > 0.002f;
                last[i] = p;
                if (s.IsAttacking)
                    striking++;
                // Thirty idle frames bring this to 0.5 s; one strike or step sets it back to 0,
                // while longest keeps the 0.5.
                stillFor[i] = s.IsAttacking || moving ? 0f : stillFor[i] + Frame;
                longest[i] = MathF.Max(longest[i], stillFor[i]);
            }
        }

        int worst = Array.IndexOf(longest, longest.Max());
        var w0 = soldiers[worst];
        Assert.True(longest[worst] < 1f,
            $"a {unit} stood idle out of reach for {longest[worst]:F1} s, {Vector3.Distance(w0.transform.position, w0.castleAttackPosition):F2} from the {part} " +
            $"(reach {w0.castleStoppingDistance + w0.TargetCastle!.size:F2}); {striking} of {count} strike");
        // With 20 or more soldiers in each row, eight must strike; a crowd of five would need all
        // five.
        Assert.True(striking >= Math.Min(count, 8), $"only {striking} of {count} soldiers strike the {part}");
    }
}
