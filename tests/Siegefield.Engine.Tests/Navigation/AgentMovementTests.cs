/*
 * Checks how agents walk: arriving, going round walls, getting out of obstacles, pausing, being
 * removed and put back, and obeying their speed and turning limits. Each test builds a NavField,
 * drops walls and agents on it, then steps the world with Steps or RunUntil and looks at the
 * agent's position and velocity. Rules that must hold all the way, such as never standing on a
 * wall, go into RunUntil's eachFrame callback, since a look at the end alone would miss a breach
 * on the way. Distances are measured on the ground, leaving height out.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;

namespace Siegefield.Engine.Tests.Navigation;

public class AgentMovementTests
{
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 1.5f)]
    [InlineData(false, 0f)]
    [InlineData(false, 2.5f)]
    public void An_agent_stops_within_its_stopping_distance(bool withGrid, float stopping)
    {
        var field = new NavField(withGrid);
        var goal = new Vector3(6, 0, 4);
        var agent = field.Agent(new Vector3(-6, 0, -3), goal, stopping);

        // Velocity is also zero before the agent has set off, so the wait also asks that it has
        // left its starting point.
        Assert.True(field.RunUntil(() => agent.velocity == Vector3.Zero && agent.transform.position != new Vector3(-6, 0, -3), 2000));
        // Half a second more shows that the agent has settled and does not creep on towards the
        // goal.
        field.Steps(30);

        float d = NavField.Ground(agent.transform.position, goal);
        // With a stopping distance of 1.5 the agent must rest between 1.45 and 1.51 from the goal:
        // not short of the ring, nor well inside it.
        Assert.InRange(d, stopping - 0.05f, stopping + 0.01f);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void An_agent_walks_round_a_wall_to_the_goal_without_setting_foot_on_it()
    {
        var field = new NavField();
        // The slanted wall lies across the straight line from z -8 to z 8, so the agent can only
        // arrive by a detour.
        field.Box(new Vector3(0, 0, 0), 14f, 1.5f, yaw: 20f);
        var goal = new Vector3(1, 0, 8);
        var agent = field.Agent(new Vector3(0, 0, -8), goal);
        var nav = field.World.Navigation;

        bool arrived = field.RunUntil(
            () => NavField.Ground(agent.transform.position, goal) < 0.02f,
            eachFrame: () => Assert.True(nav.IsWalkable(agent.transform.position), $"on a wall at {agent.transform.position}"));

        Assert.True(arrived);
    }

    [Fact]
    public void An_agent_sent_into_a_wall_stops_in_front_of_it()
    {
        var field = new NavField();
        field.Box(new Vector3(0, 0, 5), 5f, 2f);
        // The goal is the wall's own centre, which can't be reached, so the agent has to settle
        // for a place nearby.
        var agent = field.Agent(new Vector3(0.5f, 0, -5), new Vector3(0, 0, 5));

        // The agent starts at z -5 standing still; asking for z above 0 keeps that first
        // standstill from counting as the stop.
        Assert.True(field.RunUntil(() => agent.velocity == Vector3.Zero && agent.transform.position.Z > 0f));
        var stop = agent.transform.position;
        field.Steps(60);

        Assert.Equal(stop, agent.transform.position);
        Assert.True(field.Grid.IsWalkable(stop));
        // The near face is at z 4, grown by the radius to 3.6: the soldier stands just in front.
        Assert.InRange(stop.Z, 3.6f - NavField.Cell, 3.6f);
    }

    [Fact]
    public void An_agent_inside_a_wall_walks_out_and_on_to_its_goal()
    {
        var field = new NavField();
        // The wall covers z -1.5 to 1.5, so the agent starts inside it at z 0.5, nearer the face
        // that looks away from its goal.
        field.Box(Vector3.Zero, 10f, 3f);
        var goal = new Vector3(2, 0, -9);
        var agent = field.Agent(new Vector3(2, 0, 0.5f), goal);
        var nav = field.World.Navigation;
        bool outside = false;

        bool arrived = field.RunUntil(
            () => NavField.Ground(agent.transform.position, goal) < 0.02f,
            eachFrame: () =>
            {
                bool open = nav.IsWalkable(agent.transform.position);
                // Blocked ground is allowed until the first open frame. The check comes before the
                // flag is updated, so it compares this frame with the earlier ones: once out, a
                // single step back in fails.
                Assert.False(outside && !open, "walked back into the wall");
                outside |= open;
            });

        Assert.True(arrived);
    }

    [Theory]
    // where it stands, where it is going (x, z), where the enemies closing in on it start (x, z pairs)
    [InlineData(0.17f, -0.24f, 1.5f, 0.9f, new[] { 0.96f, -2.66f })]   // its goal is on the rock too
    [InlineData(0.10f, 0.12f, 10.4f, -5.9f, new[] { 2.37f, -0.89f })]
    [InlineData(-0.49f, -0.29f, 14.8f, -6.9f, new[] { 2.37f, -2.54f, -0.31f, -2.74f, -0.79f, -2.38f, 0f, -3.37f, 2.75f, -0.83f })]
    [InlineData(-0.11f, -0.21f, 3.7f, -2.3f, new[] { 2.84f, -1.65f, -1.51f, 2.04f, 2.06f, -1.93f, 1.34f, 2.89f, 2f, -1.62f })]
    [InlineData(1.9f, 0.3f, 12f, 5f, new[] { 2.6f, 1.4f, 2.2f, -1.9f })]   // just inside the widened edge
    public void An_agent_inside_a_rock_gets_out_at_once_though_enemies_close_in_on_it(float x, float z, float toX, float toZ, float[] chasers)
    {
        var field = new NavField();
        // The rock's radius of 1.75 is widened by the agent's radius of 0.4 to 2.15. The last case
        // starts about 1.92 from the centre, off the rock itself but still on blocked ground.
        field.Circle(Vector3.Zero, 1.75f);
        // A soldier summoned onto the rock, and enemies round it walking at it.
        var inside = field.Agent(new Vector3(x, 0, z), new Vector3(toX, 0, toZ), stoppingDistance: 1.4f, speed: 3.8f);
        var others = new List<Siegefield.Engine.Navigation.NavAgent>();
        for (int i = 0; i < chasers.Length; i += 2)
            others.Add(field.Agent(new Vector3(chasers[i], 0, chasers[i + 1]), stoppingDistance: 1.4f));
        var grid = field.Grid;
        field.Steps(1);
        // Makes sure the agent is still inside after the first frame; otherwise the wait below
        // would end at once and prove nothing.
        Assert.False(grid.IsWalkable(inside.transform.position));

        float start = NavField.Ground(inside.transform.position, Vector3.Zero), deepest = start;
        bool outside = field.RunUntil(() => grid.IsWalkable(inside.transform.position), 60, () =>
        {
            // The chasers are sent to the agent's latest position in each frame, so they keep
            // crowding it as it moves.
            foreach (var o in others)
                o.destination = inside.transform.position;
            // Keeps the smallest distance from the centre, so a push inwards is noticed even if
            // the agent gets out afterwards.
            deepest = MathF.Min(deepest, NavField.Ground(inside.transform.position, Vector3.Zero));
        });
        Assert.True(outside, $"still inside the rock after a second, at {inside.transform.position}");
        Assert.True(deepest > start - 0.05f, $"pushed deeper in, to {deepest:F2} from the centre");
    }

    [Fact]
    public void Stopped_or_paused_agents_do_not_move()
    {
        var field = new NavField();
        var agent = field.Agent(Vector3.Zero, new Vector3(10, 0, 0));
        field.Steps(20);
        Assert.NotEqual(Vector3.Zero, agent.velocity);

        agent.isStopped = true;
        // One frame lets the stop take effect before the resting place is noted.
        field.Steps(1);
        var held = agent.transform.position;
        field.Steps(30);
        Assert.Equal(held, agent.transform.position);
        Assert.Equal(Vector3.Zero, agent.velocity);

        agent.isStopped = false;
        // The agent is free to walk again here, so only the halted clock can be holding it,
        // although the world is still being stepped.
        field.World.Time.timeScale = 0f;
        field.Steps(30);
        Assert.Equal(held, agent.transform.position);

        field.World.Time.timeScale = 1f;
        field.Steps(5);
        // No new destination was given, so the agent must have kept its old one through both the
        // stop and the pause.
        Assert.True(agent.transform.position.X > held.X);
    }

    [Fact]
    public void Agents_that_go_stop_counting_and_those_left_walk_on_and_one_put_back_walks_again()
    {
        var field = new NavField(withGrid: false);
        var agents = new List<Engine.Navigation.NavAgent>();
        // Forty parallel lanes, 0.9 apart from z -18 to 17.1, all walking towards +x.
        for (int i = 0; i < 40; i++)
            agents.Add(field.Agent(new Vector3(-15, 0, i * 0.9f - 18f), new Vector3(15, 0, i * 0.9f - 18f)));
        field.Steps(1);
        // Enough of them go for their places to be swept.
        for (int i = 0; i < 30; i++)
            field.World.RemoveNow(agents[i].gameObject);
        // The count must fall at once, with no step in between.
        Assert.Equal(10, field.World.Navigation.AgentCount);

        // One taken off its object and put back before its place was swept walks again, once.
        var back = agents[35];
        back.gameObject.RemoveComponent(back);
        Assert.Equal(9, field.World.Navigation.AgentCount);
        // The same component returns, and the count must come back to 10: 9 would mean it was
        // lost, 11 that it was entered twice.
        back.gameObject.Add(back);
        Assert.Equal(10, field.World.Navigation.AgentCount);

        var before = agents.Skip(30).Select(a => a.transform.position.X).ToArray();
        field.Steps(30);
        // Half a second at 3.5 a second is at most 1.75, so more than 1 means real walking. Agent
        // 35 is included, without being given its destination again.
        for (int i = 30; i < 40; i++)
            Assert.True(agents[i].transform.position.X > before[i - 30] + 1f, $"agent {i} stood still");
    }

    [Fact]
    public void An_agent_speeds_up_at_its_acceleration_turns_at_its_turn_rate_and_keeps_its_height()
    {
        var field = new NavField();
        // The goal is at height 0 and the agent at 1.25, so a change in height would show. At 4 a
        // second it covers less than 6 units in the 90 frames, too little to start braking for a
        // goal 12 away.
        var agent = field.Agent(new Vector3(0, 1.25f, 0), new Vector3(-12, 0, 0), speed: 4f);
        agent.acceleration = 6f;
        agent.angularSpeed = 90f;
        // Facing +z; the goal lies along -x, a quarter turn to the left.
        float lastSpeed = 0f;
        float lastHeading = 0f;

        for (int i = 0; i < 90; i++)
        {
            field.Steps(1);
            float v = agent.velocity.Length();
            // At 6 a second squared the speed may grow by 0.1 per frame, and it must not drop.
            Assert.InRange(v - lastSpeed, -1e-4f, 6f * NavField.Frame + 1e-4f);
            Assert.True(v <= 4f + 1e-4f);
            float heading = agent.transform.eulerAngles.Y;
            // Takes the shorter way round the circle: from 0 to 358.5 gives 538.5, wrapped to
            // 178.5, less 180 is -1.5, so a turn of 1.5 degrees and not 358.5.
            float turned = MathF.Abs(Angles.Wrap360(heading - lastHeading + 180f) - 180f);
            Assert.True(turned <= 90f * NavField.Frame + 1e-2f, $"turned {turned} in a frame");
            lastSpeed = v;
            lastHeading = heading;
            Assert.Equal(1.25f, agent.transform.position.Y);
        }

        Assert.Equal(4f, agent.velocity.Length(), 3);
        // A quarter turn left from 0 is 270. At 90 degrees a second it takes about 60 of the 90
        // frames.
        Assert.Equal(270f, agent.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void A_wall_that_comes_down_on_a_walking_agent_is_walked_round()
    {
        var field = new NavField();
        var goal = new Vector3(0, 0, 12);
        var agent = field.Agent(new Vector3(0, 0, -10), goal);
        var nav = field.World.Navigation;
        field.Steps(30);

        // The agent is already on its way and still well short of z 2, so the route it set out on
        // now runs into the wall and has to change.
        field.Box(new Vector3(0, 0, 2), 12f, 1f);
        bool arrived = field.RunUntil(
            () => NavField.Ground(agent.transform.position, goal) < 0.02f,
            eachFrame: () => Assert.True(nav.IsWalkable(agent.transform.position), $"on the wall at {agent.transform.position}"));

        Assert.True(arrived);
    }
}
