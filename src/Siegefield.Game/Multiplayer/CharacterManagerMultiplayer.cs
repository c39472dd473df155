using System.Collections;
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Networking;
using Siegefield.Engine.Physics;
using Siegefield.Engine.Timing;
using Siegefield.Engine.UI;
using Siegefield.Game.Command;
using Siegefield.Game.Orders;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// A player's command post in a two-player battle, on the player object: capped gold with its
/// income, deployment by a press on the own half, the bomb that hits the other side, selection
/// and move orders, the roster, and both players' kills. The local player object does the work;
/// on the host, the copy of player 2's object keeps player 2's purse and bomb to check requests.
/// Each is a command post for the order resolver: the local one takes this device's player's
/// orders, the host's copy of player 2's takes player 2's commands, turned into orders on arrival.
/// </summary>
public sealed partial class CharacterManagerMultiplayer : NetworkBehaviour, IGuiDrawer, ICommandPost
{
    public static readonly int CmdSpawnUnitId;
    public static readonly int CmdEnemyUnitKilledId;
    public static readonly int CmdSpawnExplosionId;
    public static readonly int RpcAddTagsId;
    public static readonly int RpcEnemyUnitKilledId;

    static CharacterManagerMultiplayer()
    {
        CmdSpawnUnitId = -1522095447;
        CmdEnemyUnitKilledId = -1824125869;
        CmdSpawnExplosionId = 607277328;
        RpcAddTagsId = -114572978;
        RpcEnemyUnitKilledId = 1211957693;
        var cls = typeof(CharacterManagerMultiplayer);
        NetworkMessages.RegisterCommand(cls, CmdSpawnUnitId, nameof(CmdSpawnUnit), ReceiveCmdSpawnUnit);
        NetworkMessages.RegisterCommand(cls, CmdEnemyUnitKilledId, nameof(CmdEnemyUnitKilled), ReceiveCmdEnemyUnitKilled);
        NetworkMessages.RegisterCommand(cls, CmdSpawnExplosionId, nameof(CmdSpawnExplosion), ReceiveCmdSpawnExplosion);
        NetworkMessages.RegisterClientCall(cls, RpcAddTagsId, nameof(RpcAddTags), ReceiveRpcAddTags);
        NetworkMessages.RegisterClientCall(cls, RpcEnemyUnitKilledId, nameof(RpcEnemyUnitKilled), ReceiveRpcEnemyUnitKilled);
        NetworkMessages.RegisterClass(nameof(CharacterManagerMultiplayer));
    }

    public BoxStyle? rectangleStyle;
    public GameObject? newUnitEffect;
    public CursorImage? cursorTexture;
    public CursorImage? cursorTexture1;
    public bool highlightSelectedButton;
    public Color buttonHighlight = Color.yellow;
    public GameObject? button;
    public float bombLoadingSpeed;
    public float BombRange;
    public GameObject? bombExplosion;
    public GameObject? killLabel;
    public bool ownHalfOnly;
    public float maxGold;
    public float addGoldTime;
    public int addGold;
    public List<Troop> troops = new();
    public float gold;

    /// <summary>True only on the host's own player object on the host.</summary>
    public bool host;
    public int player1kills;
    public int player2kills;

    [NonSerialized] private readonly SelectionDrag drag = new();
    [NonSerialized] private int selectedUnit;
    [NonSerialized] private GameObject? goldWarning;
    [NonSerialized] private GameObject? characterList;
    [NonSerialized] private GameObject? selectButton;
    [NonSerialized] private Image? goldBar;
    [NonSerialized] private Text? goldText;
    [NonSerialized] private GameObject? bombLoadingBar;
    [NonSerialized] private GameObject? bombButton;
    [NonSerialized] private float bombProgress;
    [NonSerialized] private bool isPlacingBomb;
    [NonSerialized] private GameObject? bombRange;
    [NonSerialized] private GameObject? deployWarning1;
    [NonSerialized] private GameObject? deployWarning2;
    [NonSerialized] private GameObject? killList;
    [NonSerialized] private readonly List<GameObject> allies = new();
    [NonSerialized] private readonly List<GameManagerMultiplayer> players = new();
    [NonSerialized] private readonly List<GameObject> victims = new();
    [NonSerialized] private float shownGold = float.NaN;
    [NonSerialized] private PlayerOrders orders = null!;

    public float BombProgress => bombProgress;

    public bool IsPlacingBomb => isPlacingBomb;

    protected override void OnCreate()
    {
        base.OnCreate();
        orders = PlayerOrders.Of(World);
    }

    /// <summary>Selection mode is on (on this device: one for both player objects).</summary>
    public bool SelectionMode => orders.SelectionMode;

    private bool Give(in Order order) => orders.Give(World, order, this);

    /// <summary>The side this post commands: 1 for the host's player, 2 for the joining player's.</summary>
    private int Player => host ? 1 : 2;

    protected override void OnStart()
    {
        var hud = TwoPlayerHud.Of(World);
        killList = hud.KillsList;
        if (!isLocalPlayer)
        {
            // The host keeps player 2's purse too, on its copy of player 2's object, so that a
            // client cannot deploy more than its gold pays for.
            if (isServer)
                InvokeRepeating(AddGold, 1f, addGoldTime > 0f ? addGoldTime : 1f);
            return;
        }
        orders.Post = this;
        selectButton = hud.SelectButton?.gameObject;
        // The order marker shows only where a move order points.
        orders.Marker = hud.Marker ?? orders.Marker;
        orders.Marker?.SetActive(false);
        if (cursorTexture is not null)
            Cursor.Of(World).Set(cursorTexture, Vector2.Zero);
        characterList = hud.CharacterButtons;
        addCharacterButtons();
        goldWarning = hud.GoldWarning;
        goldWarning?.SetActive(false);
        if (addGoldTime > 0f)
            InvokeRepeating(AddGold, 1f, addGoldTime);
        bombLoadingBar = hud.LoadingBar?.gameObject;
        bombButton = hud.BombButton?.gameObject;
        bombRange = hud.BombRange;
        bombRange?.SetActive(false);
        isPlacingBomb = false;
        goldBar = hud.GoldBar;
        goldText = hud.GoldText;
        deployWarning1 = hud.DeployWarning1;
        deployWarning2 = hud.DeployWarning2;
        deployWarning1?.SetActive(false);
        deployWarning2?.SetActive(false);
        bombButton?.GetComponent<Button>()?.onClick.Add(placeBomb);
        selectButton?.GetComponent<Button>()?.onClick.Add(selectCharacters);
    }

    private static void Hide(GameObject? notice)
    {
        if (notice.Present() && notice!.activeSelf)
            notice.SetActive(false);
    }

    /// <summary>The field takes no orders: this device's battle has its result, or the host has paused it.</summary>
    private bool BattleOver => GetComponent<GameManagerMultiplayer>()?.result is not null || MatchClock.IsPaused(World);

    private bool BothPresent()
    {
        World.FindObjectsOfType(players);
        return players.Count == 2;
    }

    /// <summary>Income, up to the cap.</summary>
    private void AddGold()
    {
        if ((!isLocalPlayer && !isServer) || !BothPresent())
            return;
        gold = CappedGold(gold, addGold, maxGold);
    }

    /// <summary>Gold after one income: 95 with 10 more under a cap of 100 is 100; at the cap it stays.</summary>
    public static float CappedGold(float gold, int income, float cap)
    {
        if (gold >= cap)
            return gold;
        return gold + income > cap ? gold + (cap - gold) : gold + income;
    }

    protected override void OnUpdate()
    {
        if (!isLocalPlayer)
        {
            // The host's copy of player 2's bomb loads as player 2's does.
            if (isServer && BothPresent() && bombProgress < 1f)
                bombProgress = Math.Min(1f, bombProgress + Time.deltaTime * bombLoadingSpeed);
            return;
        }
        if (!BothPresent())
            return;
        LoadBomb();

        var ui = World.Service<UiEvents>();
        bool overWidget = ui?.IsPointerOverWidget() == true;
        // Once this device's battle has its result, a press on the field commands nothing, and
        // the result panel stands alone: a notice still up from the last press goes.
        bool over = BattleOver;
        if (over)
        {
            Hide(goldWarning);
            Hide(deployWarning1);
            Hide(deployWarning2);
        }
        // A battle held for a lost link takes no orders either.
        bool pressed = !over && GetComponent<GameManagerMultiplayer>()?.Held != true && PlayerOrders.PrimaryPressed(World.Input);
        bool hitSomething = World.Physics.RaycastFromScreen(World.Input.mousePosition, out var hit);
        if (hitSomething && pressed)
        {
            int price = selectedUnit < troops.Count ? troops[selectedUnit].troopCosts : int.MaxValue;
            if (gold < price && !overWidget)
                StartCoroutine(GoldWarning());
            bool onGround = hit.gameObject.CompareTag(Tags.BattleGround);
            if (onGround && !orders.SelectionMode && !isPlacingBomb && !overWidget && gold >= price && (!orders.Touch || orders.DeployMode))
                Give(Order.DeployAt(selectedUnit, hit.point, Player));
            if (isPlacingBomb && !overWidget)
                Give(Order.Bomb(hit.point, Player));
            else if (onGround && isPlacingBomb && overWidget)
                Give(Order.DisarmBomb(Player));
        }
        if (hitSomething && isPlacingBomb && !overWidget && bombRange.Present())
        {
            bombRange!.transform.position = new Vector3(hit.point.X, 75f, hit.point.Z);
            var light = bombRange.GetComponent<Engine.Effects.SpotLight>();
            if (light is not null)
                light.spotAngle = BombRange;
            bombRange.SetActive(true);
        }
        var input = World.Input;
        if (pressed && orders.SelectionMode && !isPlacingBomb && (!orders.Touch || !orders.SelectionModeMove))
            drag.Begin(PlayerOrders.Pointer(input));
        drag.Follow(PlayerOrders.Pointer(input), PlayerOrders.PrimaryReleased(input));
        World.FindAllWithTag(host ? Tags.Player1Unit : Tags.Player2Unit, allies);
        if (input.GetKey("x"))
            Give(Order.ClearSelection(Player));
        if (input.GetKeyDown("space"))
            selectCharacters();
        if (drag.Visible)
            Give(Order.SelectArea(drag.Rectangle(World.Screen.height), Player));
        // A right click, or with touch a tap while the switch says move, on the battle ground sends the selected soldiers.
        bool movePressed = input.GetMouseButtonDown(1) || (orders.Touch && PlayerOrders.PrimaryPressed(input) && orders.SelectionModeMove);
        if (movePressed && AnySelected() && PlayerOrders.GroundUnderPointer(World, out var movePoint))
            Give(Order.Move(movePoint, Player));
        if (goldBar is not null)
            goldBar.fillAmount = maxGold > 0f ? gold / maxGold : 0f;
        if (goldText is not null && shownGold != gold)
        {
            shownGold = gold;
            goldText.text = NumberText.Float(gold);
        }
        for (int i = 0; i < troops.Count; i++)
        {
            var b = troops[i].button;
            var image = b.Missing() ? null : b!.GetComponent<Image>();
            if (image is not null)
                image.color = gold >= troops[i].troopCosts ? Color.white : new Color(0.7f, 0.7f, 0.7f, 1f);
        }
    }

    /// <summary>
    /// Where a press on the battle ground lands for a player standing at <paramref name="playerX"/>:
    /// it deploys, shows the deploy warning of that player, or does nothing (exactly on the line at ±2).
    /// </summary>
    public static HalfVerdict HalfRule(bool ownHalfOnly, float playerX, float pressX)
    {
        if (!ownHalfOnly || (playerX < 0 && pressX < -2f) || (playerX > 0 && pressX > 2f))
            return HalfVerdict.Deploys;
        if (playerX < 0 && pressX > -2f)
            return HalfVerdict.LeftPlayerOutside;
        if (playerX > 0 && pressX < 2f)
            return HalfVerdict.RightPlayerOutside;
        return HalfVerdict.OnTheLine;
    }

    private void LoadBomb() => bombProgress = BombLoad.Step(bombProgress, bombLoadingSpeed, Time.deltaTime, bombLoadingBar?.GetComponent<Image>(), bombButton?.GetComponent<Button>(), Color.red, Color.cyan);

    /// <summary>
    /// A deployment by the computer player, by the rules of a press: both players present, not in
    /// selection mode nor with the bomb armed, the chosen unit type paid for, on the battle ground
    /// of the own half. Returns whether a soldier was asked for.
    /// </summary>
    public bool TryDeploy(Vector3 point, int unit)
    {
        if (!isLocalPlayer || unit < 0 || unit >= troops.Count || !BothPresent() || BattleOver || orders.SelectionMode || isPlacingBomb)
            return false;
        if (gold < troops[unit].troopCosts || HalfRule(ownHalfOnly, transform.position.X, point.X) != HalfVerdict.Deploys || !HostChecks.OnBattleGround(World, point))
            return false;
        return Give(Order.DeployAt(unit, point, Player));
    }

    /// <summary>The computer player's bomb: only once it has loaded.</summary>
    public bool TryDropBomb(Vector3 point)
    {
        if (!isLocalPlayer || bombProgress < 1f || !BothPresent() || BattleOver || !HostChecks.OnBattleGround(World, point))
            return false;
        return Give(Order.Bomb(point, Player));
    }

    /// <summary>The bomb button: the order to arm the bomb.</summary>
    public void placeBomb() => Give(Order.ArmBomb(Player));

    /// <summary>Arms the bomb, on the local player object only.</summary>
    public void ArmBomb()
    {
        if (isLocalPlayer)
            isPlacingBomb = true;
    }

    public void DisarmBomb()
    {
        isPlacingBomb = false;
        bombRange?.SetActive(false);
    }

    /// <summary>
    /// A soldier of type <paramref name="unit"/> at <paramref name="point"/>. On this device's own
    /// post: within the purse, on the own half (a point on the other half shows that half's
    /// warning), as a request to the host on player 2's device. On the host's copy of player 2's
    /// post, player 2's deployment, checked (see <see cref="OnCmdSpawnUnit"/>).
    /// </summary>
    public bool DeployAt(int unit, Vector3 point)
    {
        if (!isLocalPlayer)
            return isServer && HostDeploysForPlayer2(unit, point);
        if (unit < 0 || unit >= troops.Count || gold < troops[unit].troopCosts)
            return false;
        switch (HalfRule(ownHalfOnly, transform.position.X, point.X))
        {
            case HalfVerdict.Deploys:
                selectUnit(unit);
                SpawnUnit(point, null, false, false);
                gold -= troops[unit].troopCosts;
                return true;
            case HalfVerdict.RightPlayerOutside:
                StartCoroutine(deployWrongSideWarning(HalfVerdict.RightPlayerOutside));
                return false;
            case HalfVerdict.LeftPlayerOutside:
                StartCoroutine(deployWrongSideWarning(HalfVerdict.LeftPlayerOutside));
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// The bomb at <paramref name="at"/>. On this device's own post it goes off (the host) or is
    /// asked of the host (player 2); on the host's copy of player 2's post, player 2's bomb, only
    /// once it has loaded there too (see <see cref="OnCmdSpawnExplosion"/>).
    /// </summary>
    public bool DropBomb(Vector3 at)
    {
        if (!isLocalPlayer)
            return isServer && HostDropsForPlayer2(at);
        if (host)
            Explode(at, Tags.Player2Unit);
        else
            CmdSpawnExplosion(at);
        bombProgress = 0f;
        isPlacingBomb = false;
        bombRange?.SetActive(false);
        return true;
    }

    /// <summary>Chooses the unit type a press on the own half deploys (in a two-player battle a roster press only chooses).</summary>
    public void Choose(int unit) => selectUnit(unit);

    /// <summary>Host: the explosion on every device, and every soldier of <paramref name="victimTag"/> in range falls.</summary>
    private void Explode(Vector3 at, string victimTag)
    {
        var session = Network;
        if (session is null || !session.IsHost)
            return;
        if (bombExplosion is not null && bombExplosion.GetComponent<NetworkIdentity>() is { templateId: >= 0 })
            session.Spawn(Instantiate(bombExplosion, at, Quaternion.Identity));
        World.FindAllWithTag(victimTag, victims);
        foreach (var v in victims)
            if (Vector3.Distance(v.transform.position, at) <= BombRange * 0.5f && v.GetComponent<CharacterMultiplayer>() is { } soldier)
                soldier.lives = 0f;
    }

    /// <summary>Chooses the unit type a press on the own half deploys.</summary>
    public void selectUnit(int unit)
    {
        if (highlightSelectedButton)
        {
            foreach (var t in troops)
                if (t.button.Present() && t.button!.GetComponentInChildren<Outline>() is { } o)
                    o.enabled = false;
            if (unit >= 0 && unit < troops.Count && troops[unit].button.Present() && troops[unit].button!.GetComponentInChildren<Outline>() is { } chosen)
                chosen.enabled = true;
        }
        selectedUnit = unit;
    }

    /// <summary>One button per unit type under "Character buttons", named by its index.</summary>
    private void addCharacterButtons()
    {
        if (button is null || characterList.Missing())
            return;
        for (int i = 0; i < troops.Count; i++)
        {
            var troop = troops[i];
            var stats = troop.deployableTroops?.GetComponentInChildren<CharacterMultiplayer>();
            var b = CharacterManager.MakeRosterButton(World, button, characterList!.transform, troop, i, buttonHighlight, highlightSelectedButton, stats?.damage ?? 0f, stats?.lives ?? 0f, () => gold);
            int index = i;
            b.GetComponent<Button>()?.onClick.Add(() => Give(Order.Deploy(index, Player)));
        }
    }

    // ---------------------------------------------------------------- selection

    /// <summary>The selection button, "space": the order to turn selection mode on or off.</summary>
    public void selectCharacters() => Give(Order.SelectionMode(Player));

    /// <summary>Turns selection mode on or off; off lets the own soldiers go and hides the marker.</summary>
    public void ToggleSelectionMode()
    {
        SelectionModeSwitch.Toggle(World, orders, selectButton?.GetComponent<Image>(), cursorTexture, cursorTexture1);
        if (orders.SelectionMode)
            return;
        World.FindAllWithTag(host ? Tags.Player1Unit : Tags.Player2Unit, allies);
        ClearSelection();
        orders.Marker?.SetActive(false);
    }

    /// <summary>Lets the own soldiers go (those found this frame).</summary>
    public void ClearSelection()
    {
        foreach (var ally in allies)
            if (ally.GetComponent<CharacterMultiplayer>() is { } soldier)
                soldier.selected = false;
    }

    /// <summary>Selects the own soldiers that show inside <paramref name="area"/> (interface pixels).</summary>
    public void SelectArea(UiRect area)
    {
        var cam = World.MainCamera;
        if (cam is null)
            return;
        int s = World.Screen.height;
        foreach (var ally in allies)
            if (SelectionDrag.Holds(area, cam, ally.transform.position, s) && ally.GetComponent<CharacterMultiplayer>() is { } soldier)
                soldier.selected = true;
    }

    private bool AnySelected()
    {
        foreach (var ally in allies)
            if (ally.GetComponent<CharacterMultiplayer>() is { selected: true })
                return true;
        return false;
    }

    /// <summary>Sends the selected own soldiers to <paramref name="point"/>: each carries it out in its own step of this frame.</summary>
    public bool Move(Vector3 point)
    {
        bool sent = false;
        foreach (var ally in allies)
        {
            if (ally.GetComponent<CharacterMultiplayer>() is not { selected: true } soldier)
                continue;
            soldier.moveTo(point);
            sent = true;
        }
        if (sent)
            orders.MarkMove(point);
        return sent;
    }

    /// <summary>The touch overlay's buttons wait for both players.</summary>
    public static bool BothPlayersPresent(World world)
    {
        int present = 0;
        foreach (var c in world.AllOfClass<GameManagerMultiplayer>())
            if (c is not null && c.gameObject.Shown)
                present++;
        return present == 2;
    }

    /// <summary>What covers a two-player battle for the touch overlay: its result, the settings.</summary>
    public static bool TouchCovered(World world) => BattleState.Of(world).battleEnded || TouchControls.Shown(BattleState.Of(world).settingsMenu);

    public void OnGui(GuiPass gui) => drag.Draw(gui, rectangleStyle);

    // ---------------------------------------------------------------- notices

    private IEnumerator GoldWarning()
    {
        if (goldWarning.Missing() || goldWarning!.activeSelf)
            yield break;
        goldWarning.SetActive(true);
        yield return Wait.Seconds(2f);
        goldWarning.SetActive(false);
    }

    private IEnumerator deployWrongSideWarning(HalfVerdict half)
    {
        var warning = half == HalfVerdict.RightPlayerOutside ? deployWarning1 : half == HalfVerdict.LeftPlayerOutside ? deployWarning2 : null;
        if (warning.Missing())
            yield break;
        warning!.SetActive(true);
        yield return Wait.Seconds(1f);
        warning.SetActive(false);
    }

    // ---------------------------------------------------------------- kills

    /// <summary>A dying soldier reports its death here, on the host's own player object.</summary>
    public void enemyUnitKilled(string tag, string unitType)
    {
        if (host)
            RpcEnemyUnitKilled(tag, unitType);
        else
            CmdEnemyUnitKilled(tag, unitType);
    }

    public void OnCmdEnemyUnitKilled(string tag, string unitType)
    {
        // Deaths are the host's to decide: a client's report changes no count. Only the host's own
        // soldiers report, and they call the client call directly.
        HostChecks.Refuse(this, "CmdEnemyUnitKilled: kills are counted by the host");
    }

    /// <summary>Every client, on its copy of the host's player object.</summary>
    public void OnRpcEnemyUnitKilled(string tag, string unitType)
    {
        if (tag == Tags.Player1Unit)
        {
            if (!host)
                enemyKilled(unitType);
            player2kills++;
        }
        else if (tag == Tags.Player2Unit)
        {
            if (host)
                enemyKilled(unitType);
            player1kills++;
        }
    }

    /// <summary>Lines the kill list keeps: older ones give way, so the list never grows over the buttons below it.</summary>
    public const int KillLines = 5;

    private void enemyKilled(string unitType)
    {
        if (killLabel is null || killList.Missing())
            return;
        var list = killList!.transform;
        // The oldest lines go now, not at the end of the frame, so that the stacking below counts only what stays.
        while (list.childCount >= KillLines)
            World.RemoveNow(list.GetChild(0).gameObject);
        var label = Instantiate(killLabel);
        label.transform.SetParent(list, keepWorldPlacement: false);
        // Lines stack downwards, newest at the bottom.
        for (int i = 0; i < list.childCount; i++)
        {
            var rect = list.GetChild(i).gameObject.GetComponent<RectTransform>();
            if (rect is not null)
                rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, i * (rect.sizeDelta.Y + 2f));
        }
        var text = label.GetComponentInChildren<Text>();
        if (text is not null)
            text.text = "ENEMY " + unitType.ToUpperInvariant() + " KILLED";
    }

    /// <summary>
    /// How late player 2's bomb may be found loaded here: the host's copy of player 2's bar starts
    /// again when the bomb's message arrives, which a slow or lossy link delays by a varying time,
    /// so an honest bomb can arrive a little before the copy is full.
    /// </summary>
    public const float BombLagSeconds = 2f;

    /// <summary>
    /// Host: player 2's bomb, only when player 2's bomb has loaded here too (less the allowance
    /// for lag), on a point of the field. The allowance taken is owed by the next bomb, so lag
    /// never adds up to more bombs than the bar's speed allows. The command becomes player 2's bomb order.
    /// </summary>
    public void OnCmdSpawnExplosion(Vector3 position) => Give(Order.Bomb(position, 2));

    private bool HostDropsForPlayer2(Vector3 position)
    {
        if (bombProgress < 1f - BombLagSeconds * bombLoadingSpeed)
        {
            HostChecks.Refuse(this, "CmdSpawnExplosion: a bomb that has not loaded");
            return false;
        }
        if (!HostChecks.OnBattleGround(World, position))
        {
            HostChecks.Refuse(this, "CmdSpawnExplosion: a point off the battle ground");
            return false;
        }
        bombProgress = Math.Min(bombProgress, 1f) - 1f;
        Explode(position, Tags.Player1Unit);
        return true;
    }
}
