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

    private IEnumerator shoot()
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
        yield return Wait.Seconds(ShotLock);
        shooting = false;
    }

    protected override void OnLateUpdate()
    {
        if (!addArrowForce || character is null)
            return;
        bool arrowReady = newArrow.Present() && arrowSpawner.Present();
        if (!arrowReady)
            return;
        float distance, height;
        var pos = transform.position;
        if (character.currentTarget.Present())
        {
            var t = character.currentTarget!.position;
            distance = Vector3.Distance(pos, t);
            height = t.Y;
        }
        else
        {
            distance = Vector3.Distance(pos, character.castleAttackPosition);
            height = character.castleAttackPosition.Y;
        }
        shootingForce = distance;
        var local = LaunchForce(distance, height - pos.Y);
        newArrow!.GetComponent<Rigidbody>()?.AddForce(Vector3.Transform(local, transform.rotation));
        addArrowForce = false;
    }

    /// <summary>The launch force in the archer's own axes for a target this far and this much higher.</summary>
    public static Vector3 LaunchForce(float distance, float heightAbove)
        => new(0f, UpPerDistance * distance + UpPerHeight * heightAbove, ForwardPerDistance * distance);
}
