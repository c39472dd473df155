using Siegefield.Engine.Core;

namespace Siegefield.Game.Battle;

/// <summary>Removes an effect object a fixed time after it starts.</summary>
public sealed class DeleteParticles : Behaviour
{
    public float lifetime = 1.0f;

    protected override void OnStart() => Remove(gameObject, lifetime);
}
