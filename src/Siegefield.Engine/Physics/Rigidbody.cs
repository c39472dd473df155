using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Physics;

/// <summary>
/// Makes its object fly: gravity, pushes and drag move it on every physics step. The colliders on
/// the object and on its children (up to the next body) move with it and may meet trigger volumes.
/// A kinematic body does not move by itself: it follows its transform (a projectile stuck in what it hit).
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;

    /// <summary>Linear drag: each step the velocity shrinks by 1 / (1 + drag × step).</summary>
    public float drag;

    public bool useGravity = true;

    public bool isKinematic;

    /// <summary>Turns the object's forward axis along its velocity while it flies (arrows).</summary>
    public bool alignToVelocity;

    [NonSerialized] private Vector3 linearVelocity;
    [NonSerialized] private Vector3 spin;
    [NonSerialized] private Vector3 pendingForce;
    [NonSerialized] internal int listIndex = -1;

    /// <summary>How far the body flew by itself in the last step (teleports by game code are not flights).</summary>
    [NonSerialized] internal Vector3 stepTravel;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 velocity
    {
        get => linearVelocity;
        set => linearVelocity = value;
    }

    /// <summary>Turn rate about world axes, radians per second (ignored while aligning to velocity).</summary>
    public Vector3 angularVelocity
    {
        get => spin;
        set => spin = value;
    }

    /// <summary>
    /// Pushes the body during the next physics step only: its velocity changes by force × step ÷ mass.
    /// Several pushes before a step add up. Kinematic bodies ignore pushes.
    /// </summary>
    public void AddForce(Vector3 force) => pendingForce += force;

    internal bool Usable => !gameObject.IsRemoved && gameObject.activeInHierarchy;

    internal void Integrate(float dt, Vector3 gravity)
    {
        var force = pendingForce;
        pendingForce = Vector3.Zero;
        stepTravel = Vector3.Zero;
        if (isKinematic)
            return;

        // The push lands at the start of the step; gravity and drag act over it. Moving by the mean of
        // the velocities before and after keeps a flight under gravity on its exact parabola.
        var v0 = linearVelocity + force * (dt / MathF.Max(mass, 1e-6f));
        var v1 = v0;
        if (useGravity)
            v1 += gravity * dt;
        if (drag > 0f)
            v1 *= 1f / (1f + drag * dt);
        linearVelocity = v1;

        var t = transform;
        stepTravel = (v0 + v1) * (0.5f * dt);
        t.position += stepTravel;

        if (alignToVelocity)
        {
            if (v1.LengthSquared() > 1e-8f)
                t.rotation = Angles.LookRotation(v1, Vector3.UnitY);
        }
        else
        {
            float rate = spin.Length();
            if (rate > 1e-8f)
                t.rotation = Quaternion.CreateFromAxisAngle(spin / rate, rate * dt) * t.rotation;
        }
    }

    internal override void Attached(World world) => world.Physics.Register(this);

    internal override void MakeRoom(World world, int copies) => world.Physics.MakeRoomForBodies(copies);

    internal override void Detached(World world) => world.Physics.Unregister(this);
}
