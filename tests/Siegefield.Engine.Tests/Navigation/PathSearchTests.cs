using System.Numerics;
using Siegefield.Engine.Navigation;

namespace Siegefield.Engine.Tests.Navigation;

public class PathSearchTests
{
    public static TheoryData<string> Walls => new() { "wall", "turned wall", "rock", "corner" };

    private static void Put(NavField field, string wall)
    {
        switch (wall)
        {
            case "wall":
                field.Box(Vector3.Zero, 12f, 1f);
                break;
            case "turned wall":
                field.Box(Vector3.Zero, 12f, 1f, yaw: 35f);
                break;
            case "rock":
                field.Circle(Vector3.Zero, 3f);
                break;
            case "corner":
                // An L opening towards the start: the way out is back and round.
                field.Box(new Vector3(0, 0, 2), 10f, 1f);
                field.Box(new Vector3(4.5f, 0, -1), 1f, 7f);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Walls))]
    public void A_route_round_a_wall_stays_on_open_ground_and_ends_at_the_goal(string wall)
    {
        var field = new NavField();
        Put(field, wall);
        var start = new Vector3(0.3f, 0, -8f);
        var goal = new Vector3(-0.2f, 0, 9f);
        var corners = new List<Vector3>();

        bool reached = field.World.Navigation.FindPath(start, goal, corners);

        Assert.True(reached);
        Assert.True(corners.Count >= 2, "the wall is in the way: the route must turn");
        Assert.Equal(goal, corners[^1]);
        field.AssertWalkOnOpenGround(start, corners);
        float length = 0f;
        var from = start;
        foreach (var c in corners)
        {
            length += NavField.Ground(from, c);
            from = c;
        }
        // Pulled tight: nowhere near the cell-by-cell staircase.
        Assert.True(corners.Count <= 4, $"{corners.Count} corners");
        Assert.True(length < 30f, $"route of {length}");
    }

    [Fact]
    public void A_diagonal_wall_one_cell_thick_cannot_be_slipped_through_at_its_cell_corners()
    {
        // Not grown: the wall's cells touch only at their corners, all along a 45 degree line.
        var field = new NavField(agentRadius: 0f);
        field.Box(Vector3.Zero, 0.2f, 12f, yaw: 45f);
        var start = new Vector3(2.1f, 0, -1.9f);
        var corners = new List<Vector3>();

        Assert.True(field.World.Navigation.FindPath(start, new Vector3(-1.9f, 0, 2.1f), corners));

        // Round one end of the wall (about 4.2 out along the line), not through it.
        float length = 0f;
        var from = start;
        foreach (var c in corners)
        {
            length += NavField.Ground(from, c);
            from = c;
        }
        Assert.True(length > 10f, $"slipped through: route of {length}");
    }

    [Theory]
    [InlineData(0.6f, -0.6f, -0.6f, 0.6f, 100f, false)] // exactly through the corner two wall cells share
    [InlineData(2.1f, -1.9f, -1.9f, 2.1f, 100f, false)] // across a wall cell
    [InlineData(0.6f, -0.4f, 4.6f, 3.6f, 100f, true)] // alongside the wall, never touching it
    [InlineData(6f, -6f, -6f, 6f, 2f, true)] // the wall lies beyond how far it looks
    public void A_sight_line_is_open_only_when_every_cell_it_crosses_is(float x0, float z0, float x1, float z1, float lookAhead, bool open)
    {
        var field = new NavField(agentRadius: 0f);
        field.Box(Vector3.Zero, 0.2f, 12f, yaw: 45f);
        field.Steps(1);

        Assert.Equal(open, field.Grid.LineClear(new Vector2(x0, z0), new Vector2(x1, z1), lookAhead));
    }

    [Fact]
    public void Open_ground_is_one_straight_leg()
    {
        var field = new NavField();
        field.Circle(new Vector3(10, 0, 10), 2f);
        var corners = new List<Vector3>();

        Assert.True(field.World.Navigation.FindPath(new Vector3(-15, 0, -15), new Vector3(15, 0, -5), corners));
        Assert.Equal([new Vector3(15, 0, -5)], corners);
    }

    [Fact]
    public void A_goal_inside_a_wall_becomes_the_nearest_walkable_spot_in_front_of_it()
    {
        var field = new NavField();
        field.Box(Vector3.Zero, 6f, 2f);
        var nav = field.World.Navigation;
        var corners = new List<Vector3>();

        var spot = nav.NearestWalkable(new Vector3(0.1f, 0, -0.3f));
        Assert.True(nav.FindPath(new Vector3(0, 0, -10), Vector3.Zero, corners));

        Assert.True(nav.IsWalkable(spot));
        // The wall's near face is 1 from the centre, grown by the agents' radius (0.4); within one cell of that.
        Assert.InRange(spot.Z, -1.4f - NavField.Cell, -1f);
        Assert.InRange(spot.X, -0.5f, 0.6f);
        Assert.True(nav.IsWalkable(corners[^1]));
        Assert.InRange(corners[^1].Z, -1.4f - NavField.Cell, -1f);
    }

    [Fact]
    public void A_start_inside_a_wall_leaves_by_the_nearest_walkable_cell()
    {
        var field = new NavField();
        field.Box(Vector3.Zero, 12f, 2f);
        var corners = new List<Vector3>();
        var start = new Vector3(3f, 0, 0.6f);

        Assert.True(field.World.Navigation.FindPath(start, new Vector3(3, 0, 8), corners));

        // Out through the near (+z) face, not round the far side.
        Assert.True(field.Grid.IsWalkable(corners[0]));
        Assert.InRange(corners[0].Z, 1.4f, 1.4f + NavField.Cell);
        field.AssertWalkOnOpenGround(corners[0], corners.Skip(1).ToList());
    }

    [Fact]
    public void An_enclosed_goal_gives_a_route_to_the_nearest_reachable_spot()
    {
        var field = new NavField();
        // A closed pen from z 3 to z 11; the goal is just inside its near wall.
        field.Box(new Vector3(0, 0, 3), 8f, 1f);
        field.Box(new Vector3(0, 0, 11), 8f, 1f);
        field.Box(new Vector3(-3.5f, 0, 7), 1f, 9f);
        field.Box(new Vector3(3.5f, 0, 7), 1f, 9f);
        var start = new Vector3(0, 0, -6);
        var corners = new List<Vector3>();

        Assert.False(field.World.Navigation.FindPath(start, new Vector3(0, 0, 4.5f), corners));

        field.AssertWalkOnOpenGround(start, corners);
        // In front of the pen's near wall, the closest the soldier can get.
        Assert.InRange(corners[^1].Z, 1.5f, 3f);
        Assert.InRange(corners[^1].X, -1f, 1f);
    }
}
