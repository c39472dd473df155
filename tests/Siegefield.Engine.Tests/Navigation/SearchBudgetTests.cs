/*
 * Checks that route searches are rationed, both across a crowd and over time for a single agent.
 * Both tests put a wall in the way so that routes are needed, step one frame at a time and read
 * SearchesLastFrame after each step, since it covers just that frame.
 */
using System.Numerics;
using Siegefield.Engine.Navigation;

namespace Siegefield.Engine.Tests.Navigation;

public class SearchBudgetTests
{
    [Fact]
    public void A_crowd_needing_routes_is_served_a_few_searches_a_frame_first_come_first_served()
    {
        var field = new NavField();
        field.Box(new Vector3(0, 0, 0), 30f, 1f);
        var nav = field.World.Navigation;
        nav.MaxSearchesPerFrame = 8;
        var crowd = new List<NavAgent>();
        for (int i = 0; i < 60; i++)
            crowd.Add(field.Agent(new Vector3(-12 + (i % 20) * 1.2f, 0, -4 - (i / 20) * 1.2f), new Vector3(0, 0, 8)));
        // Holds the first frame on which each agent had a path; 0 means not served yet, which the
        // lower bound of 1 below turns into a failure.
        var servedAt = new int[crowd.Count];

        for (int frame = 1; frame <= 20; frame++)
        {
            field.Steps(1);
            Assert.InRange(nav.SearchesLastFrame, 0, 8);
            for (int i = 0; i < crowd.Count; i++)
                if (servedAt[i] == 0 && crowd[i].hasPath)
                    servedAt[i] = frame;
        }

        // 60 agents at 8 a frame need 8 frames, and 60 / 8 + 2 is 9 in whole numbers, which leaves
        // one to spare.
        Assert.All(servedAt, f => Assert.InRange(f, 1, 60 / 8 + 2));
        // Asked in registration order on the first frame, so served in that order.
        for (int i = 1; i < crowd.Count; i++)
            Assert.True(servedAt[i] >= servedAt[i - 1], $"agent {i} served before agent {i - 1}");
    }

    [Fact]
    public void Chasing_a_target_that_drifts_a_little_does_not_search_every_frame()
    {
        var field = new NavField();
        field.Box(new Vector3(0, 0, 0), 12f, 1f);
        var nav = field.World.Navigation;
        var target = new Vector3(0, 0, 12);
        var chaser = field.Agent(new Vector3(0, 0, -12), target);
        int searches = 0;

        for (int frame = 0; frame < 120; frame++)
        {
            // The target strolls sideways at walking pace.
            target.X += 1.5f * NavField.Frame;
            chaser.destination = target;
            field.Steps(1);
            searches += nav.SearchesLastFrame;
        }

        // At least one search, because the wall blocks the straight line, but only a handful in
        // 120 frames although the destination is set anew on each.
        Assert.InRange(searches, 1, 6);
    }
}
