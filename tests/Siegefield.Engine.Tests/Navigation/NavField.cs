/*
 * Sets up a small world for the navigation tests and drives it frame by frame. The constructor
 * lays out the grid, Box, Circle and Agent put objects into the world through World.Build, and
 * Steps and RunUntil then advance it by fixed frames. The grid is optional, but Grid and
 * AssertWalkOnOpenGround need it.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;

namespace Siegefield.Engine.Tests.Navigation;

/// <summary>A flat 40 x 40 field (half-unit cells) built by hand, with helpers to drop walls and agents on it.</summary>
internal sealed class NavField
{
    public const float Frame = 1f / 60f;
    public const float Half = 20f;
    public const float Cell = 0.5f;

    public World World { get; } = new();

    public NavField(bool withGrid = true, float agentRadius = NavigationSystem.DefaultAgentRadius)
    {
        // Left out for withGrid false, so that tests can see agents walk with no grid configured.
        if (withGrid)
            World.Navigation.Configure(new Vector3(-Half, 0, -Half), new Vector3(Half, 0, Half), Cell, agentRadius);
    }

    /// <summary>
    /// The ! only quiets the compiler and checks nothing, so use this on a field built with a grid.
    /// </summary>
    public NavGrid Grid => World.Navigation.Grid!;

    public GameObject Box(Vector3 at, float sizeX, float sizeZ, float yaw = 0f)
    {
        // Filled in by the callback, so the return value relies on Build having run it before
        // coming back.
        GameObject box = null!;
        World.Build(w =>
        {
            box = w.CreateObject("Wall");
            box.transform.position = at;
            box.transform.rotation = Angles.Yaw(yaw);
            box.Add(new NavObstacle { size = new Vector3(sizeX, 1, sizeZ) });
        });
        return box;
    }

    public GameObject Circle(Vector3 at, float radius)
    {
        GameObject rock = null!;
        World.Build(w =>
        {
            rock = w.CreateObject("Rock");
            rock.transform.position = at;
            rock.Add(new NavObstacle { radius = radius });
        });
        return rock;
    }

    public NavAgent Agent(Vector3 at, Vector3? destination = null, float stoppingDistance = 0f, float speed = 3.5f)
    {
        NavAgent agent = null!;
        World.Build(w =>
        {
            var soldier = w.CreateObject("Soldier");
            soldier.transform.position = at;
            agent = soldier.Add(new NavAgent { speed = speed, stoppingDistance = stoppingDistance });
        });
        // Without a destination the agent is given no order here; a test can set one later.
        if (destination is { } d)
            agent.destination = d;
        return agent;
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++)
            World.Step(Frame);
    }

    /// <summary>Steps until <paramref name="done"/> holds (checking <paramref name="eachFrame"/> after every frame); false if it never does.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 3000, Action? eachFrame = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            // Checked before each step, so a condition that already holds returns true with no
            // frame played and eachFrame never called.
            if (done())
                return true;
            World.Step(Frame);
            eachFrame?.Invoke();
        }
        // The last step needs its own check: 60 frames mean up to 61 looks at the condition.
        return done();
    }

    public static float Ground(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Every point along the walk from <paramref name="start"/> through <paramref name="corners"/> is on open ground.</summary>
    public void AssertWalkOnOpenGround(Vector3 start, IReadOnlyList<Vector3> corners)
    {
        var from = start;
        foreach (var corner in corners)
        {
            float length = Ground(from, corner);
            // Samples lie about 0.02 apart, far finer than a 0.5 cell. At least one is kept so
            // that two equal points do not divide by zero below.
            int samples = Math.Max(1, (int)(length / 0.02f));
            for (int i = 0; i <= samples; i++)
            {
                var p = Vector3.Lerp(from, corner, i / (float)samples);
                Assert.True(Grid.IsWalkable(p), $"the walk {from} -> {corner} crosses the blocked cell at {p}");
            }
            from = corner;
        }
    }
}
