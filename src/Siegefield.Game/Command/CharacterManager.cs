using System.Collections;
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Input;
using Siegefield.Engine.Physics;
using Siegefield.Engine.Timing;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Orders;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>
/// The player's command post in a single-player battle: the purse and its income, deployment at the
/// spawn point within the army limit, the notices, the bomb, the selection of soldiers with the move
/// marker, and the roster of unit buttons. It makes the player's orders from the roster, the bomb,
/// the selection and the pointer, and carries out each kind as the resolver hands it back.
/// </summary>
public sealed partial class CharacterManager : Behaviour, ICommandPost
{
    /// <summary>
    /// Compared with the number of objects tagged Knight at that moment, not with how many were
    /// ever deployed, so room returns as soldiers leave the field.
    /// </summary>
    public const int ArmyLimit = 50;
    private const int Income = 100;
    private const float IncomeFirst = 1f;
    private const float IncomeEvery = 5f;
    private const float NoticeSeconds = 2f;
    private const float AddedGoldSeconds = 0.7f;
    private const float BombPreviewHeight = 75f;

    public int startGold;
    public GameObject? spaw;
    public GameObject? CharLimit;
    public BoxStyle? rectangleStyle;
    public CursorImage? cursorTexture;
    public CursorImage? cursorTexture1;
    public bool highlightSelectedButton;
    public Color buttonHighlight;
    public GameObject? button;
    /// <summary>
    /// Charge gained per second, where 1 is a full bomb: at 0.1 the bar takes about ten seconds.
    /// </summary>
    public float bombLoadingSpeed;
    /// <summary>
    /// Serves two purposes: half of it is the blast radius in DropOrCancelBomb, and the whole of it
    /// is the angle of the preview's spotlight. At 20, enemies within 10 units are hit and the
    /// light's angle is 20. Changing it alters both.
    /// </summary>
    public float BombRange;
    public GameObject? bombExplosion;
    public KeyCode deselectKey;
    public bool mobileDragInput;
    public bool originalPreviewSize;
    public int dragPreviewSize;
    public List<Troop> troops = new();

    /// <summary>The player's purse: the battle's, reached under its own name.</summary>
    private ref int gold => ref BattleState.Of(World).gold;

    private readonly SelectionDrag drag = new();
    private GameObject[] knights = Array.Empty<GameObject>();
    private int selectedUnit;
    private GameObject? goldWarning;
    private GameObject? MaxTroops;
    private GameObject? addedGoldText;
    private GameObject? characterList;
    private GameObject? characterParent;
    private GameObject? selectButton;
    private float bombProgress;
    private bool isPlacingBomb;
    private GameObject? bombRange;
    private bool canDrag;
    private GameObject? dragPreview;

    [NonSerialized] private readonly List<GameObject> knightBuffer = new();
    [NonSerialized] private int knightCount;
    [NonSerialized] private Text? goldLabel;
    [NonSerialized] private int shownGold = int.MinValue;
    [NonSerialized] private Image? loadingBarImage;
    [NonSerialized] private Button? bombButtonWidget;
    [NonSerialized] private PlayerOrders orders = null!;

    public float BombProgress => bombProgress;

    public bool IsPlacingBomb => isPlacingBomb;

    protected override void OnCreate()
    {
        orders = PlayerOrders.Of(World);
        orders.Post = this;
        characterParent = World.CreateObject(Names.Characters);
        var hud = BattleHud.Of(World);
        selectButton = hud.SelectButton?.gameObject;
        orders.Marker = hud.Marker;
        if (hud.TouchOverlay is null)
            mobileDragInput = false;
        else if (mobileDragInput)
        {
            highlightSelectedButton = false;
            FindWithTag(Tags.MobileUnitsButton)?.SetActive(false);
        }
        characterList = hud.CharacterButtons;
        addedGoldText = hud.AddedGoldText;
        goldWarning = hud.GoldAlert;
        MaxTroops = hud.MaxTroops;
        bombRange = hud.BombRange;

        goldLabel = hud.GoldText;
        loadingBarImage = hud.LoadingBar;
        bombButtonWidget = hud.BombButton;
    }

    protected override void OnStart()
    {
        BattleState.Of(World).BattleBegins += addCharacterButtons;
        orders.Marker?.SetActive(false);
        Cursor.Of(World).Set(cursorTexture, Vector2.Zero);
        gold = startGold;
        addedGoldText?.SetActive(false);
        goldWarning?.SetActive(false);
        MaxTroops?.SetActive(false);
        InvokeRepeating(AddGold, IncomeFirst, IncomeEvery);
        bombRange?.SetActive(false);
        isPlacingBomb = false;
    }

    private void AddGold()
    {
        gold += Income;
        BattleRecord.Of(World)?.Earned(Income);
        StartCoroutine(AddedGoldText());
    }

    // ---------------------------------------------------------------- deployment

    /// <summary>A press on the roster button of unit type <paramref name="unit"/>: the order to choose it and deploy one.</summary>
    public void selectUnit(int unit) => Give(Order.Deploy(unit));

    private bool Give(in Order order) => orders.Give(World, order, this);

    /// <summary>Chooses unit type <paramref name="unit"/> and deploys one at the spawn point if the purse and the army allow.</summary>
    public void Choose(int unit)
    {
        if (unit < 0 || unit >= troops.Count)
            return;
        if (gold < troops[unit].troopCosts)
            StartCoroutine(GoldWarning());
        int army = World.CountWithTag(Tags.Knight);
        if (army >= ArmyLimit - 1)
            StartCoroutine(MaxTroop());
        if (highlightSelectedButton)
            HighlightButton(unit);
        selectedUnit = unit;
        if (mobileDragInput)
            StartDragPreview(unit);
        if (gold >= troops[selectedUnit].troopCosts && army <= ArmyLimit - 1)
            CreateTroop();
    }

    private void CreateTroop()
    {
        // The caller has already checked purse and limit. Returning here on a missing prefab or
        // spawn point comes before the price is taken, so the player pays only for a soldier that
        // appears.
        var troop = troops[selectedUnit];
        if (troop.deployableTroops is null || spaw.Missing())
            return;
        var soldier = Instantiate(troop.deployableTroops, spaw!.transform.position, spaw.transform.rotation);
        GameSounds.At(World, GameSound.Deploy, soldier.transform.position);
        soldier.transform.SetParent(characterParent.Missing() ? null : characterParent!.transform, keepWorldPlacement: true);
        gold -= troop.troopCosts;
        BattleRecord.Of(World)?.Spent(troop.troopCosts);
        // A new soldier on the field: everyone looks again, in scene order.
        CharacterRegistry.Of(World).EveryoneSearchesAgain(except: null);
    }

    // ---------------------------------------------------------------- the frame

    protected override void OnUpdate()
    {
        LoadBomb();
        ShowGold();

        bool pressed = PlayerOrders.PrimaryPressed(World.Input);
        // The pointer's ray serves only a press and an armed bomb's preview.
        RaycastHit hit = default;
        bool hitSomething = (pressed || isPlacingBomb) && World.Physics.RaycastFromScreen(World.Input.mousePosition, out hit);
        bool overWidget = UiEvents.Of(World).IsPointerOverWidget();
        if (pressed)
        {
            if (troops.Count > 0 && gold < troops[selectedUnit].troopCosts && !overWidget)
                StartCoroutine(GoldWarning());
            if (World.CountWithTag(Tags.Knight) >= ArmyLimit)
                StartCoroutine(CharLimite());
            if (hitSomething)
                DropOrCancelBomb(hit, overWidget);
        }
        PreviewBomb(hitSomething, hit, overWidget);
        SelectionSteps(pressed);
        MoveStep();
        TintRoster();
        FollowDragPreview();
    }

    private bool PrimaryReleased() => PlayerOrders.PrimaryReleased(World.Input);

    private bool PrimaryHeld() => PlayerOrders.PrimaryHeld(World.Input);

    private void ShowGold()
    {
        // The label is rewritten only when the amount changes, which spares making a new text each
        // frame.
        if (goldLabel is null || gold == shownGold)
            return;
        goldLabel.text = NumberText.Int(gold);
        shownGold = gold;
    }

    // ---------------------------------------------------------------- the bomb

    private void LoadBomb() => bombProgress = BombLoad.Step(bombProgress, bombLoadingSpeed, Time.deltaTime, loadingBarImage, bombButtonWidget, Colors.Red, Colors.BombLoaded);

    /// <summary>The bomb button: the order to arm the bomb, which then waits for a point on the field.</summary>
    public void placeBomb() => Give(Order.ArmBomb());

    public void ArmBomb() => isPlacingBomb = true;

    public void DisarmBomb()
    {
        isPlacingBomb = false;
        bombRange?.SetActive(false);
    }

    // A press on the field with the bomb armed drops it there; a press on a widget over the ground puts it away.
    private void DropOrCancelBomb(in RaycastHit hit, bool overWidget)
    {
        if (isPlacingBomb && !overWidget)
            Give(Order.Bomb(hit.point));
        else if (hit.gameObject.CompareTag(Tags.BattleGround) && isPlacingBomb && overWidget)
            Give(Order.DisarmBomb());
    }

    /// <summary>Drops the bomb at <paramref name="h"/>: every enemy within its reach falls.</summary>
    public bool DropBomb(Vector3 h)
    {
        if (!isPlacingBomb)
            return false;
        if (bombExplosion is not null)
            Instantiate(bombExplosion, h, Quaternion.Identity);
        GameSounds.At(World, GameSound.Bomb, h);
        bombProgress = 0f;
        isPlacingBomb = false;
        bombRange?.SetActive(false);
        float reach = BombRange * 0.5f;
        foreach (var enemy in World.FindAllWithTag(Tags.Enemy))
        {
            if (Vector3.Distance(enemy.transform.position, h) <= reach)
            {
                var c = enemy.GetComponent<Character>();
                if (c is not null)
                    c.lives = 0f;
            }
        }
        return true;
    }

    /// <summary>The surrender question answered: the order to give the battle up.</summary>
    public void giveUp() => Give(Order.Surrender());

    /// <summary>Gives the battle up.</summary>
    public void Surrender() => GetComponent<Manager>()?.surrender();

    private void PreviewBomb(bool hitSomething, in RaycastHit hit, bool overWidget)
    {
        if (!hitSomething || !isPlacingBomb || overWidget || bombRange is null)
            return;
        // The light follows the pointer in x and z but keeps a fixed height, so uneven ground does
        // not move it up or down.
        bombRange.transform.position = new Vector3(hit.point.X, BombPreviewHeight, hit.point.Z);
        var light = bombRange.GetComponent<SpotLight>();
        if (light is not null)
            light.spotAngle = BombRange;
        bombRange.SetActive(true);
    }

    // ---------------------------------------------------------------- notices

    private IEnumerator GoldWarning() => Notice(goldWarning, NoticeSeconds);

    private IEnumerator MaxTroop() => Notice(MaxTroops, NoticeSeconds);

    private IEnumerator CharLimite() => Notice(CharLimit, NoticeSeconds);

    /// <summary>
    /// Pressing again within the two seconds finds the notice active and ends at once, so the first
    /// run alone hides it, on its own schedule.
    /// </summary>
    private static IEnumerator Notice(GameObject? notice, float seconds)
    {
        // A notice already up is neither lengthened nor restarted.
        if (notice is null || notice.activeSelf)
            yield break;
        notice.SetActive(true);
        yield return Wait.Seconds(seconds);
        notice.SetActive(false);
    }

    private IEnumerator AddedGoldText()
    {
        if (addedGoldText is null)
            yield break;
        // Needs no test for a text already up: 0.7 seconds is well under the five between
        // payments, so one showing ends before the next begins.
        addedGoldText.SetActive(true);
        yield return Wait.Seconds(AddedGoldSeconds);
        addedGoldText.SetActive(false);
    }
}
