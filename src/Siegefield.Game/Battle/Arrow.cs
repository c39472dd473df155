using Siegefield.Engine.Core;
using Siegefield.Engine.Physics;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Battle;

/// <summary>A flying arrow: it sticks in the first soldier of the other side it touches, vanishes on the ground, and lives 5 seconds at most.</summary>
public sealed class Arrow : Behaviour, ITriggerEnterHandler
{
    private const float Life = 5f;

    public GameObject? arrowOwner;

    private string archerTag = "";

    public string ArcherTag => archerTag;

    protected override void OnStart()
    {
        if (arrowOwner.Present())
            archerTag = arrowOwner!.tag;
        Remove(gameObject, Life);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (gameObject.RemovalPending)
            return;
        var o = other.gameObject;
        if ((o.CompareTag(Tags.Enemy) || o.CompareTag(Tags.Knight)) && o.tag != archerTag)
        {
            var body = GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.velocity = System.Numerics.Vector3.Zero;
                body.isKinematic = true;
            }
            transform.SetParent(o.transform, keepWorldPlacement: true);
            GameSounds.At(World, GameSound.ArrowHit, transform.position);
            // Stuck for good: it has nothing more to meet, so its trigger can rest.
            var trigger = GetComponent<Collider>();
            if (trigger is not null)
                trigger.enabled = false;
            return;
        }
        // Gone from this frame's picture on; the object itself goes once the physics step is over.
        if (o.CompareTag(Tags.BattleGround))
            Remove(gameObject);
    }
}
