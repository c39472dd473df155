using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;

namespace Siegefield.Engine.Tests.Navigation;

/// <summary>The agents' walks and pushes are shared out over worker threads: they must come out as on one thread, to the bit.</summary>
[Collection(RunsAlone.Name)]
public class SharedWalkTests
{
    public enum Crowd
    {
        // Two blocks crossing through the one gap of a wall: pushes, detours and route searches.
        Crossing,
        // As above, each agent carrying a second agent on a child object: a walk moves another agent.
        Riders,
        // Two agents on one object.
        Twins,
    }

    [Theory]
    [InlineData(Crowd.Crossing)]
    [InlineData(Crowd.Riders)]
    [InlineData(Crowd.Twins)]
    public void Agents_walk_the_same_on_one_thread_and_on_four(Crowd crowd)
    {
        using var pool = new WorkerPool(3);
        var (alone, aloneAgents) = Field(crowd, WorkerPool.Inline);
        var (shared, sharedAgents) = Field(crowd, pool);
        for (int frame = 1; frame <= 240; frame++)
        {
            alone.Steps(1);
            shared.Steps(1);
            Assert.Equal(alone.World.Navigation.SearchesLastFrame, shared.World.Navigation.SearchesLastFrame);
            for (int i = 0; i < aloneAgents.Count; i++)
            {
                var (a, b) = (aloneAgents[i].transform, sharedAgents[i].transform);
                Assert.True(Same(a.position, b.position) && a.rotation == b.rotation,
                    $"frame {frame}, agent {i}: {a.position} on one thread, {b.position} on four");
            }
        }
        Assert.True(pool.SlicesByHelpers > 0 || crowd != Crowd.Crossing, "the helpers never took a share");
    }

    private static (NavField Field, List<NavAgent> Agents) Field(Crowd crowd, WorkerPool workers)
    {
        var field = new NavField();
        field.World.Workers = workers;
        field.Box(new Vector3(-9, 0, 0), 20f, 1f);
        field.Box(new Vector3(9, 0, 0), 16f, 1f);
        var agents = new List<NavAgent>();
        for (int i = 0; i < 300; i++)
        {
            float x = -12f + (i % 25), z = 12f + (i / 25 % 6);
            bool north = i % 2 == 0;
            var at = new Vector3(x * 0.9f, 0, north ? z : -z);
            var agent = field.Agent(at, new Vector3(-x * 0.7f, 0, north ? -z : z), stoppingDistance: 0.5f);
            agents.Add(agent);
            if (crowd == Crowd.Riders)
                agents.Add(Second(field, agent, onChild: true));
            if (crowd == Crowd.Twins && i % 3 == 0)
                agents.Add(Second(field, agent, onChild: false));
        }
        return (field, agents);
    }

    /// <summary>A second agent, on a child object of <paramref name="carrier"/>'s or on its very object.</summary>
    private static NavAgent Second(NavField field, NavAgent carrier, bool onChild)
    {
        NavAgent second = null!;
        field.World.Build(w =>
        {
            var obj = carrier.gameObject;
            if (onChild)
            {
                obj = w.CreateObject("Rider", carrier.transform);
                obj.transform.LocalPosition = new Vector3(0.2f, 1f, 0f);
            }
            second = obj.Add(new NavAgent { stoppingDistance = 0.5f });
        });
        second.destination = carrier.destination + new Vector3(1f, 0, 0);
        return second;
    }

    private static bool Same(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
