using System.Numerics;
using Siegefield.Engine.Physics;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Battle;

public class WanderTests
{
    [Fact]
    public void Wander_points_lie_on_the_battle_ground_never_on_what_stands_on_it()
    {
        var field = new Field(seed: 3);
        WalkArea area = null!;
        Character me = null!;
        field.World.Build(w =>
        {
            field.Ground();
            area = w.CreateObject("area").AddComponent<WalkArea>();
            area.center = Vector3.Zero;
            area.area = new Vector3(10, 10, 10);
            // A giant's body, 3.1 tall, over the half of the box with positive x.
            var giant = w.CreateObject("giant");
            giant.transform.position = new Vector3(2.5f, 0, 0);
            var body = giant.AddComponent<BoxCollider>();
            body.size = new Vector3(5f, 3.1f, 10f);
            body.center = new Vector3(0, 1.55f, 0);
            me = field.Soldier(Tags.Knight, new Vector3(-20, 0, 0));
        });
        field.Step();

        int points = 0;
        for (int i = 0; i < 200; i++)
        {
            var p = me.getRandomPosition(area);
            if (p == Vector3.Zero)
                continue;
            Assert.Equal(0f, p.Y);
            Assert.True(p.X <= 0f, $"wander point {p} is on the giant");
            points++;
        }
        // About half the probes land on the giant and give no point; the rest find the ground.
        Assert.InRange(points, 60, 140);
    }
}
