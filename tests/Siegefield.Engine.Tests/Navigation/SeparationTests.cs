/*
 * Checks how agents keep their distance: at a shared goal, on one spot, against a wall and around
 * a standing agent. Each test sets up a NavField, runs it for a fixed number of frames or until a
 * condition holds, and measures distances between agents or from a point. MinimumGap supplies the
 * closest pair where there are more than two. The last test runs two fields side by side and
 * compares their final positions exactly.
 */
using System.Numerics;
using Siegefield.Engine.Navigation;

namespace Siegefield.Engine.Tests.Navigation;

public class SeparationTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_agents_sent_to_the_same_point_end_apart(bool withGrid)
    {
        var field = new NavField(withGrid);
        var point = new Vector3(3, 0, 3);
        var a = field.Agent(new Vector3(-5, 0, 0), point);
        var b = field.Agent(new Vector3(5, 0, 1), point);

        field.Steps(600);

        float apart = NavField.Ground(a.transform.position, b.transform.position);
        // Two radii of 0.4 make 0.8; a tenth is allowed for overlap, so 0.72 is enough.
        Assert.True(apart >= 2 * 0.4f * 0.9f, $"only {apart} apart");
        Assert.True(NavField.Ground(a.transform.position, point) < 1f);
        Assert.True(NavField.Ground(b.transform.position, point) < 1f);
    }

    [Fact]
    public void Agents_on_the_very_same_spot_split_up()
    {
        var field = new NavField();
        var agents = new NavAgent[6];
        // With all six at one point there is no direction from one to another to push along, so
        // separation has to come up with one. They get no destination, so walking cannot be what
        // parts them.
        for (int i = 0; i < agents.Length; i++)
            agents[i] = field.Agent(new Vector3(2, 0, 2));

        field.Steps(120);

        Assert.True(MinimumGap(agents) >= 2 * 0.4f * 0.9f, $"closest pair {MinimumGap(agents)} apart");
    }

    [Fact]
    public void A_crowd_pressed_against_a_wall_surrounds_the_spot_and_nobody_is_pushed_into_the_wall()
    {
        var field = new NavField();
        field.Box(new Vector3(0, 0, 4), 10f, 2f);
        var nav = field.World.Navigation;
        var crowd = new List<NavAgent>();
        // Three rows of ten, all sent to the middle of the wall, a point none of them can stand
        // on.
        for (int i = 0; i < 30; i++)
            crowd.Add(field.Agent(new Vector3(-6 + (i % 10) * 1.3f, 0, -8 - (i / 10) * 1.3f), new Vector3(0, 0, 4)));

        for (int frame = 0; frame < 900; frame++)
        {
            field.Steps(1);
            // Checked on every frame, since an agent pushed into the wall and out again would go
            // unseen at the end.
            foreach (var a in crowd)
                Assert.True(nav.IsWalkable(a.transform.position), $"pushed onto the wall at {a.transform.position}");
        }

        // Looser than the 0.72 used above, because here thirty agents keep pressing towards one
        // spot.
        Assert.True(MinimumGap(crowd) >= 0.5f, $"closest pair {MinimumGap(crowd)} apart");
        // Spread along the wall's face rather than queued up behind one another.
        float left = crowd.Min(a => a.transform.position.X), right = crowd.Max(a => a.transform.position.X);
        Assert.True(right - left > 4f, $"spread only {right - left}");
    }

    [Fact]
    public void A_stopped_agent_gives_way_far_less_than_one_walking_through_it()
    {
        var field = new NavField();
        var standing = field.Agent(Vector3.Zero);
        standing.isStopped = true;
        standing.destination = Vector3.Zero;
        // The walker's line passes 0.1 from the standing agent's centre, far less than two radii,
        // so they must press on each other.
        var walker = field.Agent(new Vector3(-4, 0, 0.1f), new Vector3(4, 0, 0.1f));

        Assert.True(field.RunUntil(() => NavField.Ground(walker.transform.position, new Vector3(4, 0, 0.1f)) < 0.05f, 1200));

        Assert.True(NavField.Ground(standing.transform.position, Vector3.Zero) < 0.3f, $"standing agent shoved to {standing.transform.position}");
    }

    private static float MinimumGap(IReadOnlyList<NavAgent> agents)
    {
        // With fewer than two agents the result stays infinite and passes any minimum.
        float best = float.PositiveInfinity;
        // Starting j after i takes each pair once and keeps an agent from being measured against
        // itself.
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                best = MathF.Min(best, NavField.Ground(agents[i].transform.position, agents[j].transform.position));
        return best;
    }

    [Fact]
    public void Where_a_crowd_walks_does_not_hang_on_when_it_outgrows_its_room()
    {
        // Two fields alike but for the room made ahead: on the second, the crowd outgrows the
        // separation's first arrays in the frame the late-comers join, while the others press
        // round each other.
        var fields = new[] { new NavField(withGrid: false), new NavField(withGrid: false) };
        // Room for 500 covers the 100 agents that end up in each field, so this field serves as
        // the reference that need not grow.
        fields[0].World.Navigation.MakeRoomForAgents(500);
        var crowds = new[] { new List<NavAgent>(), new List<NavAgent>() };
        for (int frame = 0; frame < 240; frame++)
        {
            for (int k = 0; k < 2; k++)
            {
                if (frame == 0)
                    for (int i = 0; i < 60; i++)
                        crowds[k].Add(fields[k].Agent(new Vector3(i % 10 - 5f, 0, i / 10 - 8f), new Vector3(0, 0, 6)));
                if (frame == 90)
                    for (int i = 0; i < 40; i++)
                        crowds[k].Add(fields[k].Agent(new Vector3(i % 10 - 5f, 0, 14 - i / 10), new Vector3(0, 0, -6)));
                fields[k].Steps(1);
            }
        }
        // No tolerance: if growing lost or reordered any push, the difference would carry on into
        // later frames.
        Assert.Equal(crowds[0].Select(a => a.transform.position), crowds[1].Select(a => a.transform.position));
    }
}
