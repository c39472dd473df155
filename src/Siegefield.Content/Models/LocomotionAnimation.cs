using Siegefield.Engine.Animation;
using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;

namespace Siegefield.Content.Models;

/// <summary>Tells the figure's animator how fast the soldier walks, so it runs while it moves and stands when it stops.</summary>
public sealed class LocomotionAnimation : Behaviour
{
    [NonSerialized] private Animator? animator;
    [NonSerialized] private NavAgent? agent;

    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        agent = GetComponent<NavAgent>();
    }

    protected override void OnUpdate()
    {
        if (animator is null || agent is null)
            return;
        animator.SetFloat(UnitAnimation.SpeedParameter, agent.velocity.Length());
    }
}
