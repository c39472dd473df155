using System.Globalization;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// The match flow of a two-player battle, on the player object. This file holds its message,
/// <see cref="RpcEndBattle"/>, and the result it carries; the panels, the castle strengths and the
/// clock come with the two-player battle.
/// </summary>
public sealed partial class GameManagerMultiplayer : NetworkBehaviour
{
    public static readonly int RpcEndBattleId;

    private ref bool battleEnded => ref BattleState.Of(World).battleEnded;

    static GameManagerMultiplayer()
    {
        RpcEndBattleId = -1983916098;
        RpcForfeitBattleId = 1480215327;
        NetworkMessages.RegisterClientCall(typeof(GameManagerMultiplayer), RpcEndBattleId, nameof(RpcEndBattle), ReceiveRpcEndBattle);
        NetworkMessages.RegisterClientCall(typeof(GameManagerMultiplayer), RpcForfeitBattleId, nameof(RpcForfeitBattle), ReceiveRpcForfeitBattle);
        NetworkMessages.RegisterClass(nameof(GameManagerMultiplayer));
    }

    public float fadespeed;
    public GameObject? cam;

    /// <summary>The figures the battle ended with on this device, once it has ended.</summary>
    [NonSerialized] public BattleResult? result;

    [NonSerialized] private GameObject? leftCastleStrengthText;
    [NonSerialized] private GameObject? rightCastleStrengthText;
    [NonSerialized] private GameObject? leftCastleStrengthBar;
    [NonSerialized] private GameObject? rightCastleStrengthBar;
    [NonSerialized] private float player1CastleStrengthStart;
    [NonSerialized] private float player2CastleStrengthStart;
    [NonSerialized] private float player1CastleStrength;
    [NonSerialized] private float player2CastleStrength;
    /// <summary>This device's own connection panel.</summary>
    [NonSerialized] private GameObject? panel;
    [NonSerialized] private ConnectionMenu? connectionMenu;
    [NonSerialized] private bool fading;
    [NonSerialized] private float alpha;
    [NonSerialized] private GameObject? battleResultPanel;
    [NonSerialized] private GameObject? battleResultTitle;
    [NonSerialized] private Text? battleResultDuration;
    [NonSerialized] private Text? battleResultKilledEnemies;
    [NonSerialized] private Text? battleResultKilledAllies;
    [NonSerialized] private Text? battleResultReason;
    [NonSerialized] private float battleDuration;
    [NonSerialized] private bool gameStarted;
    [NonSerialized] private bool sessionStopped;
    [NonSerialized] private bool endSent;
    [NonSerialized] private readonly List<GameManagerMultiplayer> players = new();
    [NonSerialized] private readonly List<GameObject> found = new();
    [NonSerialized] private readonly int[] shownStrength = { int.MinValue, int.MinValue };

    public float BattleDuration => battleDuration;

    public bool GameStarted => gameStarted;

    public float Player1CastleStrength => player1CastleStrength;

    public float Player2CastleStrength => player2CastleStrength;

    /// <summary>The result is fully shown and the clock stopped.</summary>
    public bool ResultShown => Ended && sessionStopped;

    /// <summary>
    /// This device's battle has ended: its result is in. The battle's <see cref="battleEnded"/> says
    /// the same for the overlay and the computer player.
    /// </summary>
    private bool Ended => result is not null;

    /// <summary>Tags this player's castle parts, colours its flags; the own player object takes the device's view and its panels.</summary>
    protected override void OnStart()
    {
        // Face the field from either half.
        transform.LocalRotation = transform.position.X < 0 ? Angles.Yaw(180f) : System.Numerics.Quaternion.Identity;
        // Which player is which comes from the session, not from how many player objects are
        // here yet: a player joining in the host's first frame is there before the host's own
        // object starts, and counting would take the host for the joining player.
        // A watcher owns neither object: player 1 (the host's) stands on the left half.
        bool player1 = OnPlayer1Object(this);
        TagCastleParts(player1 ? Tags.Player1Castle : Tags.Player2Castle, player1 ? PlayerSide.Player1 : PlayerSide.Player2);
        ColourFlags(player1 ? Color.red : Color.blue);
        if (!isLocalPlayer)
            return;
        if (isServer)
        {
            var command = GetComponent<CharacterManagerMultiplayer>();
            if (command is not null)
                command.host = true;
        }
        cam?.SetActive(true);
        // The scene's own view of the field gives way to this player's camera.
        var hud = TwoPlayerHud.Of(World);
        hud.LobbyCamera?.SetActive(false);
        leftCastleStrengthText = hud.LeftCastleStrengthText?.gameObject;
        rightCastleStrengthText = hud.RightCastleStrengthText?.gameObject;
        leftCastleStrengthBar = hud.LeftCastleStrengthBar?.gameObject;
        rightCastleStrengthBar = hud.RightCastleStrengthBar?.gameObject;
        panel = hud.ConnectionPanel;
        battleResultPanel = hud.ResultPanel;
        battleResultTitle = hud.ResultTitle?.gameObject;
        battleResultDuration = hud.ResultDuration;
        battleResultKilledEnemies = hud.ResultKilledEnemies;
        battleResultKilledAllies = hud.ResultKilledAllies;
        battleResultReason = hud.ResultReason;
        hud.BackToMenuButton?.onClick.Add(backToMenu);
        battleResultPanel?.SetActive(false);
        alpha = panel?.GetComponent<PanelOpacity>()?.alpha ?? 1f;
        battleEnded = false;
        GetCastleStrength();
        // Both bars take player 1's starting total as full.
        player1CastleStrengthStart = player1CastleStrength;
        player2CastleStrengthStart = player1CastleStrength;
    }

    /// <summary>
    /// The own player object holds the clock until the other player is there, then starts it,
    /// hides the connection menu and fades the waiting panel out; it shows both castles'
    /// strength, and on the host ends the battle when a castle total falls to 0.
    /// </summary>
    protected override void OnUpdate()
    {
        if (!isLocalPlayer)
            return;
        if (HoldForLostLink())
            return;
        if (gameStarted && !Ended && HostGone)
        {
            // The host left the battle under way, saying so: this player wins by forfeit (a host
            // that went wrong decided nothing). The result stands on the screen (the connection
            // menu stays away from under the pointer) until "back to menu".
            var command = GetComponent<CharacterManagerMultiplayer>();
            if (Network!.HostSaidGoodbye)
                EndWithOutcome(ForfeitWin, "By forfeit: the host left the battle", command);
            else
                EndWithOutcome(Aborted, "The host's messages could not be read", command);
        }
        World.FindObjectsOfType(players);
        if (players.Count == 2)
        {
            gameStarted = true;
            if (!Ended)
                battleDuration += Time.deltaTime;
            if (panel.Present() && panel!.activeSelf && !fading)
            {
                Time.timeScale = 1f;
                fading = true;
                // Kept: once hidden, the menu is no longer found by a lookup.
                connectionMenu ??= FindObjectOfType<ConnectionMenu>();
                connectionMenu?.SetShown(false);
            }
            if (fading && alpha > 0f)
            {
                alpha -= Time.deltaTime * fadespeed;
                var opacity = panel?.GetComponent<PanelOpacity>();
                if (opacity is not null)
                    opacity.alpha = alpha;
            }
            else if (alpha <= 0f)
            {
                fading = false;
                panel?.SetActive(false);
            }
            GetCastleStrength();
            // Once the battle is over the plates hold the figures it ended with.
            if (!Ended)
                ShowStrengths(player1CastleStrength, player2CastleStrength);
            // The host alone decides the end: a castle down, or the clock run out. The end is sent
            // once: every device acts on the first call only, and once the session has stopped a
            // call would only log that this device is no host any more.
            if (IsHostPlayer && !endSent && !forfeitSent && (player1CastleStrength <= 0f || player2CastleStrength <= 0f || GetComponent<MatchClock>()?.TimeUp == true))
            {
                endSent = true;
                var command = GetComponent<CharacterManagerMultiplayer>();
                RpcEndBattle(player1CastleStrength, player2CastleStrength, battleDuration, command?.player1kills ?? 0, command?.player2kills ?? 0);
            }
        }
        else if (!gameStarted)
        {
            Time.timeScale = 0f;
        }
        else
        {
            // The other player left after the battle began, saying so: the host wins by forfeit.
            var command = GetComponent<CharacterManagerMultiplayer>();
            if (IsHostPlayer && !Ended)
            {
                stopReason = "The other player left the battle";
                EndWithOutcome(ForfeitWin, "By forfeit: the other player left the battle", command);
            }
            else
            {
                EndWithOutcome(Aborted, "The host's battle is gone", command);
            }
        }

        var resultOpacity = battleResultPanel?.GetComponent<PanelOpacity>();
        if (Ended && resultOpacity is not null && resultOpacity.alpha < 1f)
        {
            resultOpacity.alpha = Math.Min(1f, resultOpacity.alpha + Time.deltaTime * fadespeed);
            return;
        }
        if (Ended && resultShownAt < 0)
        {
            Time.timeScale = 0f;
            resultShownAt = Time.unscaledTime;
        }
        if (Ended && !sessionStopped)
            EndSessionAfterResult();
    }

    /// <summary>The host keeps the session this long after its result is shown, for the joining device to leave first.</summary>
    public const double ResultGraceSeconds = 5;

    [NonSerialized] private double resultShownAt = -1;

    /// <summary>
    /// The result is on the screen and the clock stopped. The joining device leaves the session; the
    /// host ends it once the joining device has left, or after <see cref="ResultGraceSeconds"/>: on a
    /// slow, lossy link the end of the battle may still be on its way, and a session ended under it
    /// would leave the joining player with no result.
    /// </summary>
    private void EndSessionAfterResult()
    {
        if (!isServer)
        {
            sessionStopped = true;
            if (Network is { Role: NetworkRole.Client })
                Network.Stop();
            return;
        }
        if (players.Count >= 2 && Time.unscaledTime - resultShownAt < ResultGraceSeconds)
            return;
        sessionStopped = true;
        Network?.Stop(stopReason ?? "The battle is over");
    }

    /// <summary>This device joined, and its session has ended before any result came: the host is gone.</summary>
    private bool HostGone => Network is { StartedAs: NetworkRole.Client, Role: NetworkRole.None, StoppedHere: false };

    /// <summary>
    /// Whether a part of a player object is on player 1's (the host's): on the host its own object,
    /// on the joining device the other one; a watcher owns neither, and player 1's stands on the left half.
    /// </summary>
    internal static bool OnPlayer1Object(NetworkBehaviour part)
        => part.Network is { IsSpectator: true } ? part.transform.position.X < 0 : part.isServer == part.isLocalPlayer;

    private bool IsHostPlayer => GetComponent<CharacterManagerMultiplayer>()?.host == true;

    public void GetCastleStrength()
    {
        player1CastleStrength = 0f;
        player2CastleStrength = 0f;
        player2CastleStrength = SumCastles(Tags.Player2Castle);
        player1CastleStrength = SumCastles(Tags.Player1Castle);
    }

    private readonly List<GameObject> castleParts = new();

    private float SumCastles(string castleTag)
    {
        float total = 0f;
        var parts = castleParts;
        World.FindAllWithTag(castleTag, parts);
        for (int i = 0; i < parts.Count; i++)
        {
            if (!parts[i].Shown)
                continue;
            var part = parts[i].GetComponent<Castle>();
            if (part is not null && part.lives > 0f)
                total += part.lives;
        }
        return total;
    }

    /// <summary>Each player sees their own castle on the left.</summary>
    private void ShowStrengths(float player1Total, float player2Total)
    {
        bool hostSide = IsHostPlayer;
        float left = hostSide ? player1Total : player2Total;
        float right = hostSide ? player2Total : player1Total;
        float leftStart = hostSide ? player1CastleStrengthStart : player2CastleStrengthStart;
        float rightStart = hostSide ? player2CastleStrengthStart : player1CastleStrengthStart;
        ShowStrength(leftCastleStrengthText, leftCastleStrengthBar, left, leftStart, hostSide ? Color.red : Color.blue);
        ShowStrength(rightCastleStrengthText, rightCastleStrengthBar, right, rightStart, hostSide ? Color.blue : Color.red);
    }

    private void ShowStrength(GameObject? text, GameObject? bar, float total, float start, Color colour)
    {
        var label = text?.GetComponent<Text>();
        // The text is written only when its number changes: no new string a frame.
        int shown = (int)MathF.Truncate(total);
        int slot = text == leftCastleStrengthText ? 0 : 1;
        if (label is not null && (shownStrength[slot] != shown || label.text.Length == 0))
        {
            shownStrength[slot] = shown;
            label.text = NumberText.Truncated(total);
        }
        var image = bar?.GetComponent<Image>();
        if (image is not null)
        {
            image.fillAmount = start > 0f ? total / start : 0f;
            image.color = colour;
        }
    }

    /// <summary>Colours the flags on this object's half; a flag at x exactly 0 is on neither.</summary>
    private void ColourFlags(Color colour)
    {
        World.FindAllWithTag(Tags.Flag, found);
        float x = transform.position.X;
        foreach (var flag in found)
        {
            float fx = flag.transform.position.X;
            if ((x < 0 && fx < 0) || (x > 0 && fx > 0))
                foreach (var mesh in flag.GetComponentsInChildren<Engine.Rendering.MeshRenderer>())
                    if (mesh.gameObject.name == FlagClothName)
                        mesh.color = colour;
        }
    }

    /// <summary>Every direct child without a camera is a castle part of this player.</summary>
    private void TagCastleParts(string castleTag, PlayerSide side)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.GetComponent<Camera>() is null)
                child.tag = castleTag;
            if (child.GetComponent<Castle>() is { } part)
                part.side = side;
        }
    }

    /// <summary>The part of a flag that shows its side.</summary>
    public const string FlagClothName = "Flag cloth";

    public void RpcEndBattle(float player1Castle, float player2Castle, float duration, int player1kills, int player2kills) =>
        SendFigures(RpcEndBattleId, nameof(RpcEndBattle), player1Castle, player2Castle, duration, player1kills, player2kills);

    private static void ReceiveRpcEndBattle(NetworkBehaviour target, ref NetReader r)
    {
        if (ReadFigures(ref r, out var p1, out var p2, out var duration, out var k1, out var k2))
            ((GameManagerMultiplayer)target).OnRpcEndBattle(p1, p2, duration, k1, k2);
    }

    /// <summary>A client call with the five figures of a battle's end, in their wire order.</summary>
    private void SendFigures(int id, string name, float player1Castle, float player2Castle, float duration, int player1kills, int player2kills)
    {
        if (!BeginClientCall(id, name, out var w))
            return;
        w.WriteFloat(player1Castle);
        w.WriteFloat(player2Castle);
        w.WriteFloat(duration);
        w.WriteInt32(player1kills);
        w.WriteInt32(player2kills);
        SendClientCall();
    }

    private static bool ReadFigures(ref NetReader r, out float player1Castle, out float player2Castle, out float duration, out int player1kills, out int player2kills)
    {
        player1Castle = r.ReadFloat();
        player2Castle = r.ReadFloat();
        duration = r.ReadFloat();
        player1kills = r.ReadInt32();
        player2kills = r.ReadInt32();
        return r.End();
    }

    /// <summary>Every device: the device's own player object (the top of the main camera) ends its battle.</summary>
    public void OnRpcEndBattle(float player1Castle, float player2Castle, float duration, int player1kills, int player2kills)
    {
        GameManagerMultiplayer? own = null;
        var camera = World.MainCamera;
        if (camera is not null)
        {
            var top = camera.transform;
            while (top.parent is not null)
                top = top.parent;
            own = top.gameObject.GetComponent<GameManagerMultiplayer>();
        }
        // The main camera may not (yet) hang under this device's own player object, say on a
        // device lagging behind a slow link: then the own player object is found as such, so the
        // end of the battle is never lost.
        if (own is null || !own.isLocalPlayer)
            own = OwnOf(World);
        if (own is null)
        {
            // A watcher has no player object of its own: it shows the host's result.
            var title = Title(true, player1Castle, player2Castle) ?? TitleAtTime(true, player1Castle, player2Castle);
            SpectatorView.Of(World)?.ShowResult(new BattleResult(player1Castle, player2Castle, duration, player1kills, player2kills, title, title, null));
            return;
        }
        own.endBattle(player1Castle, player2Castle, duration, player1kills, player2kills, null, null, decidedByHost: true);
    }

    [ThreadStatic] private static List<GameManagerMultiplayer>? endScratch;
    private static List<GameManagerMultiplayer> EndScratch => endScratch ??= new();

    public void endBattle(float player1Castle, float player2Castle, float duration, int player1kills, int player2kills, bool decidedByHost = false) =>
        endBattle(player1Castle, player2Castle, duration, player1kills, player2kills, null, null, decidedByHost);

    /// <summary>
    /// Ends this device's battle with the figures it ended with. <paramref name="outcome"/> names a
    /// result the castles did not decide (a forfeit, an aborted battle), told by
    /// <paramref name="reason"/> under the title. <paramref name="decidedByHost"/>: the host's
    /// decision (a castle down or the clock run out), so with no castle down the side with more
    /// castle left wins.
    /// </summary>
    public void endBattle(float player1Castle, float player2Castle, float duration, int player1kills, int player2kills, string? outcome, string? reason, bool decidedByHost = false)
    {
        if (Ended || !isLocalPlayer)
            return;
        bool hostSide = IsHostPlayer;
        var opacity = battleResultPanel?.GetComponent<PanelOpacity>();
        if (opacity is not null)
            opacity.alpha = 0f;
        var title = outcome is not null ? TitleOf(outcome)
            : Title(hostSide, player1Castle, player2Castle) ?? (decidedByHost ? TitleAtTime(hostSide, player1Castle, player2Castle) : null);
        if (battleResultReason is not null)
            battleResultReason.text = reason ?? "";
        if (title is not null)
        {
            // The panel's own picture, or that of its card when the panel is a dimmed field with a card on it.
            var panelImage = battleResultPanel?.GetComponent<Image>() ?? battleResultPanel?.transform.Find(ResultCardName)?.gameObject.GetComponent<Image>();
            if (panelImage is not null)
                panelImage.color = title == Victory ? new Color(0, 0.7f, 0.8f, 0.95f) : title == Defeat ? new Color(0.9f, 0.2f, 0.2f, 0.95f)
                    : title == Draw ? new Color(0.55f, 0.5f, 0.35f, 0.95f) : new Color(0.35f, 0.35f, 0.4f, 0.95f);
            var titleText = battleResultTitle?.GetComponent<Text>();
            if (titleText is not null)
                titleText.text = title;
        }
        if (battleResultKilledEnemies is not null)
            battleResultKilledEnemies.text = NumberText.Int(hostSide ? player1kills : player2kills);
        if (battleResultKilledAllies is not null)
            battleResultKilledAllies.text = NumberText.Int(hostSide ? player2kills : player1kills);
        if (battleResultDuration is not null)
            battleResultDuration.text = DurationText(duration);
        result = new BattleResult(player1Castle, player2Castle, duration, player1kills, player2kills, title, outcome ?? title, reason);
        // The host's totals decided the battle: the plates show them, not this device's copies,
        // which a joining device may not have worn down as far yet; a castle that fell on the host
        // falls on the joining device too.
        ShowStrengths(player1Castle, player2Castle);
        if (title is not null && !hostSide && outcome is null)
        {
            if (player1Castle <= 0f)
                BreakCastle(Tags.Player1Castle);
            if (player2Castle <= 0f)
                BreakCastle(Tags.Player2Castle);
        }
        battleResultPanel?.SetActive(true);
        // The session ends once the result is shown; the connection menu waits for "back to menu".
        connectionMenu ??= FindObjectOfType<ConnectionMenu>();
        if (connectionMenu is not null && !connectionMenu.gameObject.IsRemoved)
        {
            connectionMenu.SetShown(false);
            connectionMenu.keepHidden = true;
        }
        battleEnded = true;
    }

    private void BreakCastle(string castleTag)
    {
        World.FindAllWithTag(castleTag, castleParts);
        foreach (var part in castleParts)
            if (part.GetComponent<Castle>() is { } castle)
                castle.lives = 0f;
    }

    /// <summary>The card of a result panel that dims the whole field: it takes the result's colour.</summary>
    public const string ResultCardName = "Battle result card";

    /// <summary>The result panel's button that starts the scene over.</summary>
    public const string BackToMenuButtonName = "Back to menu button";

    public const string Victory = "VICTORY";
    public const string Defeat = "DEFEAT";
    public const string Draw = "DRAW";

    /// <summary>The title a player sees: their own castle down comes first, so both down is a defeat for both; null when none fell.</summary>
    public static string? Title(bool host, float player1Castle, float player2Castle)
    {
        if ((host && player1Castle <= 0f) || (!host && player2Castle <= 0f))
            return Defeat;
        if ((host && player2Castle <= 0f) || (!host && player1Castle <= 0f))
            return Victory;
        return null;
    }

    /// <summary>
    /// The title when the clock ran out with both castles standing: more castle left wins, counted
    /// in the whole points the plates show, so castles that read the same are a draw.
    /// </summary>
    public static string TitleAtTime(bool host, float player1Castle, float player2Castle)
    {
        int own = (int)MathF.Truncate(host ? player1Castle : player2Castle);
        int theirs = (int)MathF.Truncate(host ? player2Castle : player1Castle);
        return own > theirs ? Victory : own < theirs ? Defeat : Draw;
    }

    /// <summary>One decimal place and "s": 83.46 seconds shows 83.5s.</summary>
    public static string DurationText(float seconds) => seconds.ToString("F1", CultureInfo.InvariantCulture) + "s";

    /// <summary>Shows the connection menu again and starts the scene over.</summary>
    public void backToMenu()
    {
        // Pressed while the result still fades in, the session runs yet: a scene started over
        // under it would host with nobody's player object in it. It ends first; the other device
        // has its result by then, as the end of the battle went out before.
        Network?.Stop();
        (connectionMenu ?? FindObjectOfType<ConnectionMenu>())?.SetShown(true);
        World.RequestSceneLoad(World.SceneName);
    }
}

/// <summary>
/// The five figures of <see cref="GameManagerMultiplayer.RpcEndBattle"/> and the title shown.
/// <see cref="Outcome"/> is what the report says (the title, or a forfeit or an aborted battle);
/// <see cref="Reason"/> the line under the title when the castles did not decide.
/// </summary>
public sealed record BattleResult(float Player1Castle, float Player2Castle, float Duration, int Player1Kills, int Player2Kills, string? Title, string? Outcome = null, string? Reason = null);
