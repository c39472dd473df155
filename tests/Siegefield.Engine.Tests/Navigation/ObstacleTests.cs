/*
 * Checks that obstacles block the navigation grid's cells where they really stand, free them when
 * removed, and do nothing when there is no grid. The tests place boxes or a rock, run frames and
 * then ask World.Navigation or look at an agent. With a grid, at least one frame runs between a
 * change to the world and the query that checks it. One test builds a bare World instead of a
 * NavField so that it can choose when Configure is called.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;

namespace Siegefield.Engine.Tests.Navigation;

public class ObstacleTests
{
    /// <summary>
    /// The first box spans x -3 to 3 and the second 1 to 7, so x 0.1 is under the first only and x
    /// 2.1 under both.
    /// </summary>
    private static readonly Vector3 Inside = new(0.1f, 0, 0.1f);
    private static readonly Vector3 Overlap = new(2.1f, 0, 0.1f);

    [Fact]
    public void Removing_an_obstacle_frees_its_cells_but_not_those_another_still_covers()
    {
        var field = new NavField();
        var first = field.Box(Vector3.Zero, 6f, 2f);
        field.Box(new Vector3(4, 0, 0), 6f, 2f);
        field.Steps(1);
        var nav = field.World.Navigation;
        Assert.False(nav.IsWalkable(Inside));
        Assert.False(nav.IsWalkable(Overlap));

        field.World.Remove(first);
        field.Steps(1);

        Assert.True(nav.IsWalkable(Inside));
        Assert.False(nav.IsWalkable(Overlap));
        Assert.False(nav.IsWalkable(new Vector3(4, 0, 0)));
    }

    [Fact]
    public void A_route_opens_up_once_the_wall_in_its_way_is_gone()
    {
        var field = new NavField();
        var wall = field.Box(Vector3.Zero, 16f, 1f);
        var goal = new Vector3(0, 0, 10);
        var agent = field.Agent(new Vector3(0, 0, -10), goal);
        field.Steps(20);
        Assert.True(agent.hasPath);

        // With the wall standing the agent needs corners to follow; once it is gone the straight
        // line is open and hasPath must turn false. The wait is a full recheck interval plus two
        // frames, as the agent need not notice sooner.
        field.World.RemoveNow(wall);
        field.Steps(NavigationSystem.RecheckFrames + 2);

        Assert.False(agent.hasPath);
        Assert.True(agent.velocity.Z > 3f, $"not heading straight for the goal: {agent.velocity}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Obstacles_bake_in_whether_they_come_before_or_after_the_grid(bool gridFirst)
    {
        var world = new World();
        void Grid() => world.Navigation.Configure(new Vector3(-10, 0, -10), new Vector3(10, 0, 10), 0.5f);
        if (gridFirst)
            Grid();
        world.Build(w =>
        {
            var rock = w.CreateObject("Rock");
            rock.Add(new NavObstacle { radius = 1f });
            // Placed after the obstacle was added: the footprint goes where the rock ends up.
            rock.transform.position = new Vector3(5, 0, 5);
        });
        if (!gridFirst)
            Grid();
        world.Step(1f / 60);

        // The rock's radius is 1, so a blocked point 1.3 from its centre shows that the footprint
        // is grown, while 1.6 away is open again.
        Assert.False(world.Navigation.IsWalkable(new Vector3(5, 0, 5)));
        Assert.False(world.Navigation.IsWalkable(new Vector3(5, 0, 6.3f)));
        Assert.True(world.Navigation.IsWalkable(new Vector3(5, 0, 6.6f)));
        Assert.True(world.Navigation.IsWalkable(Vector3.Zero));
    }

    [Fact]
    public void A_box_footprint_is_stretched_by_the_object_scale_and_turned_by_its_heading()
    {
        var field = new NavField();
        var wall = field.Box(Vector3.Zero, 4f, 1f, yaw: 90f);
        wall.transform.LocalScale = new Vector3(2f, 1f, 1f);
        field.Steps(1);
        var nav = field.World.Navigation;

        // 8 long along the world z axis once turned a quarter, 1 thick along x.
        Assert.False(nav.IsWalkable(new Vector3(0.1f, 0, 3.8f)));
        Assert.False(nav.IsWalkable(new Vector3(0.1f, 0, -3.8f)));
        Assert.True(nav.IsWalkable(new Vector3(0.1f, 0, 4.8f)));
        Assert.True(nav.IsWalkable(new Vector3(1.3f, 0, 0.1f)));
        Assert.True(nav.IsWalkable(new Vector3(3.8f, 0, 0.1f)));
    }

    [Fact]
    public void Without_a_grid_everything_is_open_and_agents_walk_straight_through()
    {
        var field = new NavField(withGrid: false);
        field.Box(Vector3.Zero, 10f, 2f);
        var agent = field.Agent(new Vector3(0, 0, -5), new Vector3(0, 0, 5));

        Assert.True(field.World.Navigation.IsWalkable(Vector3.Zero));
        Assert.True(field.RunUntil(() => agent.transform.position.Z >= 5f - 1e-3f, 400));
        // Any detour round the box would show up as a sideways shift in x.
        Assert.Equal(0f, agent.transform.position.X, 4);
    }
}
