using Siegefield.Engine.Animation;
using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;

namespace Siegefield.Content.Models;

/// <summary>Tells the figure's animator how fast the soldier walks, so it runs while it moves and stands when it stops.</summary>
public sealed class LocomotionAnimation : Behaviour
{
    [NonSerialized] private Animator? animator;
    [NonSerialized] private NavAgent? agent;
    // The speed last told (none yet: not a number), which nothing else tells the animator: a
    // soldier standing or walking on at one pace leaves its animator alone.
    [NonSerialized] private float toldSpeed = float.NaN;

    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        agent = GetComponent<NavAgent>();
        toldSpeed = float.NaN;
    }

    protected override void OnUpdate()
    {
        if (animator is null || agent is null)
            return;
        float speed = agent.velocity.Length();
        if (speed == toldSpeed)
            return;
        animator.SetFloat(UnitAnimation.SpeedParameter, speed);
        toldSpeed = speed;
    }
}
