using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Navigation;

/// <summary>Moves every agent of a world once per frame.</summary>
public sealed class NavigationSystem
{
    private readonly List<NavAgent> agents = new();

    internal void Register(NavAgent agent) => agents.Add(agent);

    internal void Unregister(NavAgent agent) => agents.Remove(agent);

    internal void Clear() => agents.Clear();

    internal void Update(float dt)
    {
        foreach (var agent in agents)
        {
            if (!agent.gameObject.activeInHierarchy || agent.gameObject.IsRemoved)
                continue;
            if (agent.isStopped || !agent.hasDestination || dt <= 0f)
            {
                agent.currentVelocity = Vector3.Zero;
                continue;
            }
            var pos = agent.transform.position;
            var to = agent.destination - pos;
            to.Y = 0;
            float dist = to.Length();
            if (dist <= agent.stoppingDistance || dist < 1e-4f)
            {
                agent.currentVelocity = Vector3.Zero;
                continue;
            }
            var dir = to / dist;
            float step = MathF.Min(agent.speed * dt, dist - agent.stoppingDistance);
            agent.transform.position = pos + dir * step;
            agent.currentVelocity = dir * agent.speed;
            agent.transform.rotation = Angles.Yaw(Angles.HeadingOf(dir));
        }
    }
}
