using System.Collections;
using System.Numerics;
using Siegefield.Engine.Animation;
using Siegefield.Engine.Core;
using Siegefield.Engine.Physics;
using Siegefield.Engine.Timing;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Battle;

/// <summary>
/// The visible shooting of an archer: the arrow held in the bow in the middle of each attack loop,
/// and at the loop's end a real arrow thrown at the target (or the castle) with a force that grows
/// with the distance. The archer's <see cref="Character"/> deals the damage; arrows deal none.
/// </summary>
public sealed class archer : Behaviour
{
    private const float ShotAt = 0.95f;
    private const float HeldFrom = 0.25f;
    private const float ShotLock = 0.5f;
    private const float UpPerDistance = 12f;
    private const float UpPerHeight = 45f;
    private const float ForwardPerDistance = 55f;

    public GameObject? arrow;
    public Transform? arrowSpawner;
    public GameObject? animationArrow;

    private bool shooting;
    private bool addArrowForce;
    private GameObject? newArrow;
    private float shootingForce;
    private Animator? animator;
    [NonSerialized] private Character? character;

    /// <summary>Distance to what was shot at, measured at the last launch.</summary>
    public float ShootingForce => shootingForce;

    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        character = GetComponent<Character>();
    }

    /// <summary>The fraction of the current attack loop that has played, 0 to 1.</summary>
    public float LoopProgress => animator is null ? 0f : animator.normalizedTime % 1.0f;

    protected override void OnUpdate()
    {
        float progress = LoopProgress;
        if (animator is not null && ShotDue(animator.GetBool(AnimParams.AttackingParameter), progress, shooting))
            StartCoroutine(shoot());
        animationArrow?.SetActive(HoldsArrow(progress));
    }

    /// <summary>A shot starts at the end of an attack loop (from 0.95 on) unless one is under way.</summary>
    public static bool ShotDue(bool attacking, float loopProgress, bool shotUnderWay)
        => attacking && loopProgress >= ShotAt && !shotUnderWay;

    /// <summary>The arrow shows in the bow strictly between 0.25 and 0.95 of the loop.</summary>
    public static bool HoldsArrow(float loopProgress) => loopProgress > HeldFrom && loopProgress < ShotAt;

    // Kept for the archer's whole life, so that a shot makes no garbage but its arrow (and arrows are reused).
    [NonSerialized, KeptOnReuse] private readonly TwoStepSequence shot;

    public archer() => shot = new TwoStepSequence(Loose, Wait.Seconds(ShotLock), () => shooting = false);

    private IEnumerator shoot() => shot.Restart();

    private void Loose()
    {
        shooting = true;
        if (arrow is not null && arrowSpawner.Present())
        {
            newArrow = Instantiate(arrow, arrowSpawner!.position, arrowSpawner.rotation);
            GameSounds.At(World, GameSound.ArrowRelease, arrowSpawner.position);
            var flying = newArrow.GetComponent<Arrow>();
            if (flying is not null)
                flying.arrowOwner = gameObject;
        }
        addArrowForce = true;
    }

    protected override void OnLateUpdate()
    {
        if (!addArrowForce || character is null)
            return;
        // Arrows are reused once gone: one that is gone is let go of, so it cannot be pushed in its next life.
        if (newArrow.Missing())
            newArrow = null;
        bool arrowReady = newArrow.Present() && arrowSpawner.Present();
        if (!arrowReady)
            return;
        shootingForce = Throw(newArrow!, transform, character.currentTarget, character.castleAttackPosition);
        addArrowForce = false;
    }

    /// <summary>
    /// Throws the arrow just loosed from the archer at what its soldier fights: the target, or else
    /// the castle part's attack point. Returns the distance it was thrown over.
    /// </summary>
    internal static float Throw(GameObject arrow, Transform archer, Transform? target, Vector3 castleAim)
    {
        var pos = archer.position;
        var aim = target.Present() ? target!.position : castleAim;
        float distance = Vector3.Distance(pos, aim);
        var local = LaunchForce(distance, aim.Y - pos.Y);
        arrow.GetComponent<Rigidbody>()?.AddForce(Vector3.Transform(local, archer.rotation));
        return distance;
    }

    /// <summary>The launch force in the archer's own axes for a target this far and this much higher.</summary>
    public static Vector3 LaunchForce(float distance, float heightAbove)
        => new(0f, UpPerDistance * distance + UpPerHeight * heightAbove, ForwardPerDistance * distance);
}
