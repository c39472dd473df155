using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Siegefield.Engine.Animation;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Input;
using Siegefield.Engine.Navigation;
using Siegefield.Engine.Physics;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Battle;

/// <summary>
/// Every soldier of either side. Once a frame it looks for the nearest enemy and enemy castle part,
/// walks to the enemy (while it is within reach) or to the castle, strikes when in contact — damage
/// is a rate per second — obeys the player's move orders and wanders when there is nothing to do.
/// </summary>
public sealed partial class Character : Behaviour, IPendingPose, ISliderValueSource
{
    // A held target is kept while it is this close, even if a nearer enemy turns up.
    internal const float KeepTargetDistance = 2.0f;
    private const float WanderArrivalDistance = 3.0f;
    private const float WanderStoppingDistance = 2.0f;
    // Arrows that stick in a soldier hang under it: room for this many is made when it is made
    // (or, built by hand, when it starts). Late in a big battle the few left standing draw the
    // arrows of many archers, well over 16 in the 5 s an arrow lasts.
    private const int StuckArrowsRoom = 48;

    public float lives;

    /// <summary>Editor flag; nothing reads it.</summary>
    public bool atack;

    /// <summary>Damage per second dealt to the target or castle while in contact.</summary>
    public float damage;

    /// <summary>The soldier goes for its target only while the target is nearer than this.</summary>
    public float minAttackDistance;

    /// <summary>Castle contact radius, added to the castle part's size.</summary>
    public float castleStoppingDistance;

    /// <summary>Gold paid into the player's purse when this soldier dies.</summary>
    public int addGold;

    /// <summary>Tag of the soldiers this soldier fights.</summary>
    public string attackTag
    {
        get => huntedTag;
        set
        {
            huntedTag = value;
            // The registry keeps which side this soldier hunts beside its own state, for the search rounds.
            registry?.Hunts(this, value);
        }
    }

    private string huntedTag = "";

    public string attackCastleTag = "";
    public GameObject? dieParticles;
    public GameObject? ragdoll;
    public SoundClip? attackAudio;
    public SoundClip? runAudio;
    public bool selected;

    /// <summary>The enemy soldier this one is after; missing when never set or when that soldier has gone.</summary>
    public Transform? currentTarget
    {
        get => heldTarget;
        set
        {
            heldTarget = value;
            // The registry keeps which soldier this one is after beside its own state, for the search rounds.
            registry?.Aimed(this, value);
        }
    }

    private Transform? heldTarget;
    public Vector3 castleAttackPosition;
    public bool wizard;
    public ParticleEffect? spawnEffect;
    public GameObject? skeleton;
    public int skeletonAmount;
    public float newSkeletonsWaitTime;

    private NavAgent? agent;
    private GameObject? health;
    private GameObject? healthbar;
    private Slider? healthSlider;
    public GameObject? selectedObject;
    private bool goingToClickedPos;
    private float startLives;
    private float defaultStoppingDistance;
    private Castle? castle;
    private bool wizardSpawns;
    private Animator[] animators = Array.Empty<Animator>();
    private Vector3 targetPosition;
    private AudioSource? source;
    private Vector3 randomTarget;
    private WalkArea? area;
    private ParticleEffect? dustEffect;
    // What this soldier last did to its own health display and dust, which nothing else shows,
    // hides or plays: a soldier whose display and dust need no change this frame reaches for
    // neither (in a big battle each would be a cache miss a soldier a frame).
    [NonSerialized] private bool healthShown;
    [NonSerialized] private PlayerSettings? settings;
    [NonSerialized] private bool dustLoops;
    [NonSerialized] private bool dustOn;
    [NonSerialized] private bool dying;
    // A move order to carry out in the next step, and its point.
    [NonSerialized] private bool ordered;
    [NonSerialized] private Vector3 orderedTo;
    [NonSerialized] private long searchedFrame = -1;
    [NonSerialized] private long searchedStamp = -1;
    [NonSerialized] private Vector3 searchedFrom;
    [NonSerialized] private Transform? searchResult;
    [NonSerialized] private CharacterRegistry? registry;
    // This soldier's place in the registry's lists (-1 while it is not on the field).
    [NonSerialized] internal int registrySlot = -1;
    [NonSerialized] private TargetSearch.TagGrid? enemyGrid;
    [NonSerialized] private Transform? victimOf;
    [NonSerialized] private Character? victim;
    [NonSerialized] private FacingCache facingTarget;
    [NonSerialized] private HealthDisplayFacing displayFacing;
    // The display turns when it is next read (false: when asked), and it has been asked to since it last turned.
    [NonSerialized] private bool displayTurnsWhenRead;
    [NonSerialized] private bool displayTurnAsked;
    // The animators' array of the last start, kept by a reused soldier (the same figure) to start again without garbage.
    [NonSerialized, KeptOnReuse] private Animator[]? startedAnimators;


    /// <summary>The soldier is attacking: "Attacking" of its first animation controller.</summary>
    public bool IsAttacking => attacking;

    // "Attacking" as this soldier last set it on its animators, which nothing else sets: asked
    // every frame, it is read here rather than from the first animator. Until the soldier has set
    // it once since it started, its animators may not all agree, so the first set goes to all.
    [NonSerialized] private bool attacking;
    [NonSerialized] private bool attackingSet;

    // The clip of the soldier's own sound source, which nothing else sets: kept here so a soldier
    // that strikes or runs on does not reach for its source every frame.
    [NonSerialized] private SoundClip? playingClip;

    public bool WizardSpawns => wizardSpawns;

    public bool GoingToClickedPos => goingToClickedPos;

    public Castle? TargetCastle => castle;

    public NavAgent? Agent => agent;

    protected override void OnCreate()
    {
        registry = CharacterRegistry.Of(World);
        registry.Add(this);
    }

    protected override void OnRemoved() => registry?.Remove(this);

    protected override void OnStart()
    {
        source = GetComponent<AudioSource>();
        playingClip = source?.clip;
        selected = false;
        goingToClickedPos = false;
        ordered = false;

        agent = GetComponent<NavAgent>();
        var found = registry!.AnimatorScratch;
        gameObject.GetComponentsInChildren(found);
        if (startedAnimators is null || startedAnimators.Length != found.Count)
            startedAnimators = found.ToArray();
        else
            found.CopyTo(startedAnimators);
        found.Clear();
        animators = startedAnimators;
        attacking = animators.Length > 0 && animators[0].GetBool(AnimParams.AttackingParameter);
        attackingSet = false;

        health = gameObject.Child(Names.Health);
        healthbar = health?.Child(Names.Healthbar);
        health?.SetActive(false);
        healthShown = false;
        displayTurnAsked = false;
        displayTurnsWhenRead = displayFacing.Start(transform, health?.transform, World, this);

        selectedObject = gameObject.Child(Names.SelectedObject);
        selectedObject?.SetActive(false);

        healthSlider = healthbar?.GetComponent<Slider>();
        if (healthSlider is not null)
        {
            healthSlider.maxValue = lives;
            healthSlider.value = lives;
            // The bar reads the lives when it is drawn: a hurt soldier in a fight need not fill it every frame.
            healthSlider.ShowValueOf(this);
        }

        transform.ReserveChildren(StuckArrowsRoom);
        startLives = lives;
        defaultStoppingDistance = agent?.stoppingDistance ?? 0f;
        findClosestCastle();

        dustEffect = gameObject.Child(Names.Dust)?.GetComponent<ParticleEffect>();
        dustLoops = dustEffect is { looping: true };
        dustOn = dustEffect is { isEmitting: true };

        if (wizard)
            StartCoroutine(Summoning.Run(this));

        area = FindObjectOfType<WalkArea>();
    }

    /// <summary>
    /// A copy made ahead and kept for reuse (a summoned skeleton) starts only in play: the room its
    /// first life needs, for stuck arrows and its figure's animators, is made with it.
    /// </summary>
    protected override void AfterCopy()
    {
        transform.ReserveChildren(StuckArrowsRoom);
        if (startedAnimators is null)
        {
            var found = new List<Animator>();
            gameObject.GetComponentsInChildren(found);
            startedAnimators = found.ToArray();
        }
    }

    protected override void OnUpdate()
    {
        bool castleWasMissing = castle.Missing();
        if (castleWasMissing)
            findClosestCastle();

        ShowHealth();

        bool targetWasMissing = currentTarget.Missing();
        if (targetWasMissing)
            findCurrentTarget();
        bool idle = castleWasMissing && targetWasMissing;

        if (SoldierRules.Falls(lives) && !dying)
            StartCoroutine(die());

        KeepDust();

        ObeyMoveOrder();

        if (goingToClickedPos || !idle)
            BattleBranch();
        else
            WanderBranch();
    }

    private void ShowHealth()
    {
        if (health is null)
            return;
        if (lives == startLives && !(settings ??= PlayerSettings.Of(World)).ShowUnhurt)
        {
            // Hidden until hurt; a bar shown while the settings asked for them always goes away again.
            if (healthShown && health.Present())
                health.SetActive(false);
            healthShown = false;
            return;
        }
        if (!healthShown)
        {
            if (health.Missing())
                return;
            health.SetActive(true);
            healthShown = true;
        }
        // A display gone does not turn: the facing looks before it acts.
        if (displayTurnsWhenRead)
            displayTurnAsked = true;
        else
            displayFacing.Turn();
    }

    float ISliderValueSource.SliderValue => lives;

    // The health display's placement is about to be read: it turns first, if it was asked to.
    void IPendingPose.ApplyPendingPose()
    {
        if (!displayTurnAsked)
            return;
        displayTurnAsked = false;
        displayFacing.Turn();
    }

    /// <summary>
    /// Dust rises while the soldier runs and settles while it strikes; dust still in the air when
    /// it stops striking settles before new dust rises. A looping dust stays on until this soldier
    /// stops it, so it is reached for only when it has to change.
    /// </summary>
    private void KeepDust()
    {
        var dust = dustEffect;
        if (dust is null)
            return;
        bool on = dustLoops ? dustOn : dust.Present() && dust.isEmitting;
        if (IsAttacking)
        {
            if (on && dust.Present())
                dust.Stop();
            dustOn = false;
        }
        else if (!on && dust.Present() && !dust.isPlaying)
        {
            dust.Play();
            dustOn = true;
        }
    }

    private void BattleBranch()
    {
        if (agent is null)
            return;
        if (agent.stoppingDistance != defaultStoppingDistance)
            agent.stoppingDistance = defaultStoppingDistance;

        var pos = transform.position;
        if (goingToClickedPos)
        {
            if (SoldierRules.ReachedOrder(pos, targetPosition, agent.stoppingDistance))
            {
                goingToClickedPos = false;
                if (!wizardSpawns)
                    agent.isStopped = false;
            }
            return;
        }

        // The target's place and distance, read once for the whole step.
        var target = currentTarget;
        var targetPos = target.Present() ? target!.position : default;
        float distance = target.Present() ? Vector3.Distance(pos, targetPos) : float.NaN;
        if (SoldierRules.Engages(distance, minAttackDistance))
        {
            if (!wizardSpawns)
                agent.isStopped = false;
            agent.destination = targetPos;
            if (SoldierRules.Strikes(distance, agent.stoppingDistance))
            {
                FaceTarget(pos, new Vector3(targetPos.X, pos.Y, targetPos.Z));
                SetAttacking(true);
                SwitchSound(attackAudio);
                var hit = Victim(target!);
                if (hit is not null)
                    hit.lives -= SoldierRules.Blow(damage, Time.deltaTime);
            }
            if (IsAttacking && distance > agent.stoppingDistance && !wizardSpawns)
            {
                SetAttacking(false);
                SwitchSound(runAudio);
            }
            return;
        }

        if (!wizardSpawns)
            agent.isStopped = false;
        agent.destination = castleAttackPosition;
        if (castle.Present() && SoldierRules.AtCastle(pos, castleAttackPosition, castleStoppingDistance, castle!))
        {
            agent.isStopped = true;
            SetAttacking(true);
            castle!.lives -= SoldierRules.Blow(damage, Time.deltaTime);
            SwitchSound(attackAudio);
        }
        else if (!wizardSpawns)
        {
            agent.isStopped = false;
            SetAttacking(false);
            SwitchSound(runAudio);
        }
    }

    /// <summary>Turns the soldier to face the point; two fighters standing still keep facing each other without working it out again.</summary>
    private void FaceTarget(Vector3 pos, Vector3 point)
    {
        var t = transform;
        var parentTurn = t.parent?.rotation ?? Quaternion.Identity;
        if (facingTarget.Holds(pos, parentTurn, point, t))
            return;
        TurnTo(t, pos, parentTurn, point);
    }

    // Out of the step it is called from: worked out in the step, the turn's matrices would be
    // set up on every call of the step, turning or not.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TurnTo(Transform t, Vector3 pos, Quaternion parentTurn, Vector3 point)
    {
        t.LookAt(point);
        facingTarget.Remember(pos, parentTurn, point, t);
    }

    /// <summary>The soldier behaviour of the target's object, looked up once per target (a soldier never loses it).</summary>
    internal Character? Victim(Transform target)
    {
        if (!ReferenceEquals(victimOf, target))
        {
            victimOf = target;
            victim = target.gameObject.GetComponent<Character>();
        }
        return victim;
    }

    private void WanderBranch()
    {
        if (area.Missing() || agent is null)
            return;
        if (agent.stoppingDistance > WanderStoppingDistance)
            agent.stoppingDistance = WanderStoppingDistance;
        if (randomTarget == Vector3.Zero || Vector3.Distance(transform.position, randomTarget) < WanderArrivalDistance)
            randomTarget = getRandomPosition(area!);
        if (randomTarget != Vector3.Zero)
        {
            if (IsAttacking)
            {
                SetAttacking(false);
                SwitchSound(runAudio);
            }
            agent.isStopped = false;
            agent.destination = randomTarget;
        }
    }

    /// <summary>Picks the nearest castle part of the side this soldier attacks; keeps the old one when there is none.</summary>
    public void findClosestCastle()
    {
        var nearest = SoldierRules.NearestCastlePart(World, attackCastleTag, transform.position, CharacterRegistry.Of(World).Scratch, passOverLeaving: false);
        if (nearest is not null)
            castle = nearest;
        if (castle.Present())
            castleAttackPosition = castle!.transform.position;
    }

    /// <summary>
    /// Re-evaluates the target: a target within 2.0 is kept; otherwise the first enemy in scene order
    /// within 2.0, or failing that the nearest enemy (the earlier one on a tie).
    /// </summary>
    public void findCurrentTarget()
    {
        // A second search over the same field gives the same answer, so the many searches of a
        // frame full of deaths cost one each. The field is this soldier's place and its enemies,
        // whose tag's change stamp moves with any enemy coming, going or moving.
        // A target gone is let go of, not kept as a dead reference: soldiers are reused, and the
        // next life of this one must not be taken for the enemy it was.
        if (currentTarget.Missing())
            currentTarget = null;
        long frame = World.Time.frameCount, stamp = World.TagChanges(attackTag);
        var pos = transform.position;
        if (frame == searchedFrame && stamp == searchedStamp && pos == searchedFrom && currentTarget == searchResult)
            return;
        if (!currentTarget.Present() || Vector3.Distance(pos, currentTarget!.position) > KeepTargetDistance)
        {
            // The grid is kept between searches; a soldier whose enemy tag changed takes the new one.
            if (enemyGrid is null || !ReferenceEquals(enemyGrid.Tag, attackTag) && enemyGrid.Tag != attackTag)
                enemyGrid = TargetSearch.Of(World).GridFor(attackTag);
            var found = enemyGrid.Find(World, pos, KeepTargetDistance);
            if (found is not null)
                currentTarget = found.transform;
        }
        searchedFrame = frame;
        searchedStamp = stamp;
        searchedFrom = pos;
        searchResult = currentTarget;
    }

    /// <summary>
    /// A ground point inside the wander box, or the zero vector when the probe finds no ground. A probe
    /// that lands on anything else (a giant, a rock) gives no point: a point up on a giant's head is one
    /// a walker on the ground never counts as reached, and it would stand there for good.
    /// </summary>
    public Vector3 getRandomPosition(WalkArea walkArea)
    {
        float x = walkArea.center.X + Random.Range(-walkArea.area.X / 2f, walkArea.area.X / 2f);
        float z = walkArea.center.Z + Random.Range(-walkArea.area.Z / 2f, walkArea.area.Z / 2f);
        float y = walkArea.center.Y + walkArea.area.Y / 2f;
        var ray = new Engine.Physics.Ray(new Vector3(x, y, z), -Vector3.UnitY);
        if (!World.Physics.Raycast(ray, walkArea.area.Y, out var hit) || !hit.gameObject.CompareTag(Tags.BattleGround))
            return Vector3.Zero;
        return hit.point;
    }

    /// <summary>
    /// A move order for this soldier, from the order resolver: it is carried out in the soldier's next
    /// step (in play, the step of the same frame: the resolver runs first), at the point of the step
    /// where a soldier takes its orders, if the soldier is still selected.
    /// </summary>
    public void moveTo(Vector3 point)
    {
        orderedTo = point;
        ordered = true;
    }

    /// <summary>Carries out the move order that came, if one did.</summary>
    private void ObeyMoveOrder()
    {
        if (!ordered)
            return;
        ordered = false;
        if (!selected)
            return;
        var h = orderedTo;
        if (agent is not null)
        {
            agent.isStopped = false;
            agent.destination = h;
        }
        targetPosition = h;
        goingToClickedPos = true;
        SetAttacking(false);
        SwitchSound(runAudio);
    }

    private void SetAttacking(bool value)
    {
        if (attackingSet && attacking == value)
            return;
        foreach (var a in animators)
            a.SetBool(AnimParams.AttackingParameter, value);
        attacking = animators.Length > 0 && value;
        attackingSet = true;
    }

    private void SwitchSound(SoundClip? clip)
    {
        if (source is null || playingClip == clip)
            return;
        source.clip = clip;
        playingClip = clip;
        source.Play();
    }
}
