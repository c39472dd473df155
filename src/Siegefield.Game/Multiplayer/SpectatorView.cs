using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// A watcher's screen of a two-player battle. It stands in every two-player scene and wakes only
/// on a device that joined to watch: it has no player object of its own, so this view does what
/// the match flow does for a player: once both players are there it hides the connection screen
/// and the commands, shows both castles (player 1 on the left) and both purses as the host holds
/// them, and at the end the host's result.
/// </summary>
public sealed class SpectatorView : Behaviour
{
    [NonSerialized] private readonly List<GameManagerMultiplayer> players = new();
    [NonSerialized] private readonly List<GameObject> parts = new();
    [NonSerialized] private readonly LinkNotice notice = new();
    [NonSerialized] private readonly int[] shown = { int.MinValue, int.MinValue, int.MinValue, int.MinValue };
    [NonSerialized] private Text? leftText, rightText, leftCaption, rightCaption, purseText;
    [NonSerialized] private Image? leftBar, rightBar, purseBar;
    [NonSerialized] private GameObject? connectionPanel, resultPanel, roster, bombButton, selectButton;
    [NonSerialized] private Text? resultTitle, resultDuration, resultKills1, resultKills2, resultReason, kills1Caption, kills2Caption;
    [NonSerialized] private Button? backButton;
    [NonSerialized] private ConnectionMenu? menu;
    [NonSerialized] private float player1Start, player2Start;
    [NonSerialized] private bool started;
    [NonSerialized] private readonly List<GameObject> commandParts = new();

    /// <summary>A player's notices, the bomb's aim, the kill list (it names "enemies" from one side) and the commands, which a watcher does without.</summary>
    private static GameObject?[] CommandParts(TwoPlayerHud hud) =>
    [
        hud.GoldWarning, hud.DeployWarning1, hud.DeployWarning2, hud.BombRange, hud.KillsList, hud.Marker,
        // The roster's panel, the bomb's loading bar and the host's speed buttons: nothing to press or load here.
        hud.CharacterPanel, hud.LoadingBarPlate, hud.SpeedButtons[0]?.gameObject, hud.SpeedButtons[1]?.gameObject, hud.SpeedButtons[2]?.gameObject,
    ];

    /// <summary>How much wider a watcher's purse plate is, for "P1 1500   P2 1500".</summary>
    private const float PurseWidening = 100f;

    /// <summary>The watcher's view of this world, or null.</summary>
    public static SpectatorView? Of(World world) => world.FindObjectOfType<SpectatorView>();

    /// <summary>The host's result, as this watcher shows it; null while the battle goes on.</summary>
    public BattleResult? Result { get; private set; }

    /// <summary>Both players have been here.</summary>
    public bool Started => started;

    public float Player1CastleStrength { get; private set; }

    public float Player2CastleStrength { get; private set; }

    /// <summary>Seconds of battle as the host last told them, run on here.</summary>
    public float BattleDuration { get; private set; }

    private bool Watching => Network is { IsSpectator: true, StartedAs: NetworkRole.Client };

    private NetworkSession? Network => World.Service<NetworkSession>();

    protected override void OnStart()
    {
        var hud = TwoPlayerHud.Of(World);
        leftText = hud.LeftCastleStrengthText;
        rightText = hud.RightCastleStrengthText;
        leftCaption = hud.LeftCastleCaption;
        rightCaption = hud.RightCastleCaption;
        leftBar = hud.LeftCastleStrengthBar;
        rightBar = hud.RightCastleStrengthBar;
        purseText = hud.GoldText;
        purseBar = hud.GoldBarBack ?? hud.GoldBar;
        foreach (var part in CommandParts(hud))
            if (part is not null)
                commandParts.Add(part);
        connectionPanel = hud.ConnectionPanel;
        resultPanel = hud.ResultPanel;
        roster = hud.CharacterButtons;
        bombButton = hud.BombButton?.gameObject;
        selectButton = hud.SelectButton?.gameObject;
        resultTitle = hud.ResultTitle;
        resultDuration = hud.ResultDuration;
        resultKills1 = hud.ResultKilledEnemies;
        resultKills2 = hud.ResultKilledAllies;
        kills1Caption = hud.KilledEnemiesCaption;
        kills2Caption = hud.AlliesLostCaption;
        resultReason = hud.ResultReason;
        backButton = hud.BackToMenuButton;
        menu = FindObjectOfType<ConnectionMenu>();
    }

    protected override void OnUpdate()
    {
        var session = Network;
        if (session is null || !Watching)
            return;
        World.FindObjectsOfType(players);
        if (!started && players.Count == 2)
            Begin();
        if (!started)
            return;
        if (Result is null)
        {
            BattleDuration += Time.deltaTime;
            Player1CastleStrength = Sum(Tags.Player1Castle);
            Player2CastleStrength = Sum(Tags.Player2Castle);
            ShowFigures();
            double? lost = session.LinkLostSeconds;
            notice.Show(World, lost is { } s ? MatchSettings.Of(World).HoldSeconds - s : null);
            if (lost is { } quiet && quiet > MatchSettings.Of(World).HoldSeconds + GameManagerMultiplayer.VerdictGraceSeconds)
            {
                ShowResult(new BattleResult(Player1CastleStrength, Player2CastleStrength, BattleDuration, 0, 0, null, GameManagerMultiplayer.Aborted, "The host did not come back"));
                session.Stop("The host did not come back");
            }
            else if (session.Role == NetworkRole.None)
            {
                ShowResult(new BattleResult(Player1CastleStrength, Player2CastleStrength, BattleDuration, 0, 0, null, GameManagerMultiplayer.Aborted, "The host left"));
            }
        }
    }

    /// <summary>The host's battle clock, as the host sent it.</summary>
    internal void TakeClock(float seconds)
    {
        if (Result is null)
            BattleDuration = seconds;
    }

    private void Begin()
    {
        started = true;
        Time.timeScale = 1f;
        menu?.SetShown(false);
        if (menu is not null)
            menu.keepHidden = true;
        connectionPanel?.SetActive(false);
        resultPanel?.SetActive(false);
        // A watcher commands nothing.
        roster?.SetActive(false);
        bombButton?.SetActive(false);
        selectButton?.SetActive(false);
        foreach (var part in commandParts)
            part.SetActive(false);
        purseBar?.gameObject.SetActive(false);
        // Two purses take a wider plate than one, and a smaller figure, clear of the castle plates.
        if (purseText?.GetComponent<RectTransform>() is { } label && purseText.transform.parent?.gameObject.GetComponent<RectTransform>() is { } plate)
        {
            plate.sizeDelta += new System.Numerics.Vector2(PurseWidening, 0f);
            label.sizeDelta += new System.Numerics.Vector2(PurseWidening, 0f);
            purseText.fontSize *= 0.75f;
        }
        if (leftCaption is not null)
            leftCaption.text = "PLAYER 1";
        if (rightCaption is not null)
            rightCaption.text = "PLAYER 2";
        if (leftBar is not null)
            leftBar.color = Color.red;
        if (rightBar is not null)
            rightBar.color = Color.blue;
        player1Start = Math.Max(1f, Sum(Tags.Player1Castle));
        player2Start = Math.Max(1f, Sum(Tags.Player2Castle));
    }

    private float Sum(string castleTag)
    {
        float total = 0f;
        World.FindAllWithTag(castleTag, parts);
        foreach (var part in parts)
            if (part.Shown && part.GetComponent<Castle>() is { lives: > 0f } castle)
                total += castle.lives;
        parts.Clear();
        return total;
    }

    /// <summary>Both castles and both purses; a text is written only when its number changes.</summary>
    private void ShowFigures()
    {
        ShowCastles();
        float purse1 = 0f, purse2 = 0f;
        foreach (var p in players)
        {
            var command = p.GetComponent<CharacterManagerMultiplayer>();
            if (command is null)
                continue;
            // Player 1 stands on the left half.
            if (p.transform.position.X < 0)
                purse1 = command.gold;
            else
                purse2 = command.gold;
        }
        if (purseText is not null && (shown[2] != (int)purse1 || shown[3] != (int)purse2))
        {
            shown[2] = (int)purse1;
            shown[3] = (int)purse2;
            purseText.text = PurseText(purse1, purse2);
        }
    }

    private void ShowCastles()
    {
        SetNumber(leftText, 0, Player1CastleStrength);
        SetNumber(rightText, 1, Player2CastleStrength);
        if (leftBar is not null)
            leftBar.fillAmount = Player1CastleStrength / player1Start;
        if (rightBar is not null)
            rightBar.fillAmount = Player2CastleStrength / player2Start;
    }

    /// <summary>Both purses on the gold plate: player 1's, then player 2's.</summary>
    public static string PurseText(float player1, float player2) =>
        "P1 " + NumberText.Truncated(player1) + "   P2 " + NumberText.Truncated(player2);

    private void SetNumber(Text? text, int slot, float value)
    {
        int whole = (int)MathF.Truncate(value);
        if (text is null || shown[slot] == whole)
            return;
        shown[slot] = whole;
        text.text = NumberText.Truncated(value);
    }

    /// <summary>The host's result on the watcher's screen: who won, how, and both kill counts.</summary>
    public void ShowResult(BattleResult result)
    {
        if (Result is not null || !Watching)
            return;
        Result = result;
        Player1CastleStrength = result.Player1Castle;
        Player2CastleStrength = result.Player2Castle;
        BattleDuration = result.Duration;
        notice.Show(World, null);
        // The plates hold the host's figures, and a castle that fell there falls here too.
        ShowCastles();
        if (result.Player1Castle <= 0f)
            Break(Tags.Player1Castle);
        if (result.Player2Castle <= 0f)
            Break(Tags.Player2Castle);
        if (resultTitle is not null)
            resultTitle.text = WinnerTitle(result);
        if (resultReason is not null)
            resultReason.text = result.Reason ?? "";
        if (kills1Caption is not null)
            kills1Caption.text = "Player 1 kills";
        if (kills2Caption is not null)
            kills2Caption.text = "Player 2 kills";
        if (resultKills1 is not null)
            resultKills1.text = NumberText.Int(result.Player1Kills);
        if (resultKills2 is not null)
            resultKills2.text = NumberText.Int(result.Player2Kills);
        if (resultDuration is not null)
            resultDuration.text = GameManagerMultiplayer.DurationText(result.Duration);
        if (resultPanel?.GetComponent<PanelOpacity>() is { } opacity)
            opacity.alpha = 1f;
        resultPanel?.SetActive(true);
        backButton?.onClick.Add(BackToMenu);
    }

    private void Break(string castleTag)
    {
        World.FindAllWithTag(castleTag, parts);
        foreach (var part in parts)
            if (part.GetComponent<Castle>() is { } castle)
                castle.lives = 0f;
        parts.Clear();
    }

    /// <summary>What a watcher reads as the title: the winning player (the host is player 1).</summary>
    public static string WinnerTitle(BattleResult result)
    {
        if (result.Outcome == GameManagerMultiplayer.Aborted)
            return "BATTLE ABORTED";
        if (result.Player1Castle <= 0f && result.Player2Castle <= 0f)
            return "BOTH CASTLES FELL";
        return result.Outcome switch
        {
            GameManagerMultiplayer.Victory or GameManagerMultiplayer.ForfeitWin => "PLAYER 1 WINS",
            GameManagerMultiplayer.Defeat or GameManagerMultiplayer.ForfeitLoss => "PLAYER 2 WINS",
            { } other => other,
            null => "BATTLE OVER",
        };
    }

    private void BackToMenu()
    {
        Network?.Stop();
        menu?.SetShown(true);
        World.RequestSceneLoad(World.SceneName);
    }
}
