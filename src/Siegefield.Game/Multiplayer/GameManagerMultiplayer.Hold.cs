using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// The match flow's side of a lost link. While nothing is heard from the other device the battle
/// is held on both (the clock stopped) under "Connection lost - waiting 43 s", counting down from
/// the session's wait. A player who comes back finds the battle as the host holds it. Past the
/// wait the host wins by forfeit; a joining player who never hears the host again cannot know who
/// won, and ends its battle as aborted a little later (time for the host's verdict to arrive, had
/// the link come back at the last moment).
/// </summary>
public sealed partial class GameManagerMultiplayer
{
    /// <summary>How long a battle waits for a lost player, unless the program says otherwise.</summary>
    public const double DefaultHoldSeconds = 60;

    /// <summary>A joining player waits this much longer than the host before it gives up.</summary>
    public const double VerdictGraceSeconds = 10;

    public static readonly int RpcForfeitBattleId;

    /// <summary>How long this device's battle waits for a lost link (a setting of the program; tests shorten it).</summary>
    private double HoldSeconds => MatchSettings.Of(World).HoldSeconds;

    /// <summary>The banner over the held battle.</summary>
    public const string LinkLostNoticeName = "Connection lost notice";

    /// <summary>The line under the result's title that says how the battle was decided.</summary>
    public const string ResultReasonName = "result reason";

    public const string ForfeitWin = "FORFEIT_WIN";
    public const string ForfeitLoss = "FORFEIT_LOSS";
    public const string Aborted = "ABORTED";

    [NonSerialized] private bool held;
    [NonSerialized] private readonly LinkNotice notice = new();
    [NonSerialized] private string? stopReason;
    [NonSerialized] private bool forfeitSent;

    /// <summary>The battle is held for a lost link on this device.</summary>
    public bool Held => held;

    /// <summary>
    /// Own player object, each frame before the battle's own step: holds the battle while the link
    /// is lost, and ends it once the wait is over. True while held (the battle's step is skipped).
    /// </summary>
    private bool HoldForLostLink()
    {
        var session = Network;
        if (session is null)
            return false;
        bool running = gameStarted && !Ended && !forfeitSent;
        // A battle under way keeps a dropped player's place (host) and comes back by itself (joining player).
        if (session.Role != NetworkRole.None)
            session.HoldDrops = running;
        double? lost = running ? session.LinkLostSeconds : null;
        if (lost is not { } seconds)
        {
            if (held)
            {
                // Back to the pace the host set: still paused, or sped up against the computer.
                held = false;
                Time.timeScale = MatchClock.Of(World)?.WantedScale ?? 1f;
            }
            notice.Show(World, null);
            return false;
        }
        held = true;
        Time.timeScale = 0f;
        double left = HoldSeconds - seconds;
        notice.Show(World, left);
        var command = GetComponent<CharacterManagerMultiplayer>();
        if (IsHostPlayer && left <= 0)
        {
            // The other player did not come back: the host wins by forfeit, on every device that still hears it.
            stopReason = "The other player did not come back in time";
            forfeitSent = true;
            EndHold();
            RpcForfeitBattle(player1CastleStrength, player2CastleStrength, battleDuration, command?.player1kills ?? 0, command?.player2kills ?? 0);
            return true;
        }
        if (!IsHostPlayer && left <= -VerdictGraceSeconds)
        {
            // No word from the host: nobody here can say who won.
            EndHold();
            EndWithOutcome(Aborted, "The host did not come back", command);
            session.Stop("The host did not come back");
        }
        return true;
    }

    /// <summary>The wait is over: the result fades in on a running clock, as any result does.</summary>
    private void EndHold()
    {
        held = false;
        notice.Show(World, null);
        Time.timeScale = 1f;
    }

    /// <summary>Ends this device's battle undecided by the castles, with the figures as they stand.</summary>
    private void EndWithOutcome(string outcome, string why, CharacterManagerMultiplayer? command)
    {
        endBattle(player1CastleStrength, player2CastleStrength, battleDuration, command?.player1kills ?? 0, command?.player2kills ?? 0, outcome, why);
    }

    /// <summary>
    /// This device's player leaves a battle under way on purpose (quitting, a signal): the battle is
    /// decided as the other side will see it, a forfeit, lost here. Nothing for a watcher or a
    /// battle not begun or already over.
    /// </summary>
    public static void ForfeitByLeaving(World world)
    {
        if (OwnOf(world) is not { gameStarted: true, Ended: false } own)
            return;
        own.EndWithOutcome(ForfeitLoss, "By forfeit: you left the battle", own.GetComponent<CharacterManagerMultiplayer>());
    }

    /// <summary>The title a player sees for an outcome that the castles did not decide.</summary>
    public static string TitleOf(string outcome) => outcome switch
    {
        ForfeitWin => Victory,
        ForfeitLoss => Defeat,
        _ => "BATTLE ABORTED",
    };

    /// <summary>The host's verdict when player 2 never came back: player 1 wins by forfeit.</summary>
    public void RpcForfeitBattle(float player1Castle, float player2Castle, float duration, int player1kills, int player2kills) =>
        SendFigures(RpcForfeitBattleId, nameof(RpcForfeitBattle), player1Castle, player2Castle, duration, player1kills, player2kills);

    private static void ReceiveRpcForfeitBattle(NetworkBehaviour target, ref NetReader r)
    {
        if (ReadFigures(ref r, out var p1, out var p2, out var duration, out var k1, out var k2))
            ((GameManagerMultiplayer)target).OnRpcForfeitBattle(p1, p2, duration, k1, k2);
    }

    public void OnRpcForfeitBattle(float player1Castle, float player2Castle, float duration, int player1kills, int player2kills)
    {
        var own = OwnOf(World);
        if (own is null)
        {
            SpectatorView.Of(World)?.ShowResult(new BattleResult(player1Castle, player2Castle, duration, player1kills, player2kills, Victory, ForfeitWin, "Player 2 did not come back"));
            return;
        }
        bool hostSide = own.IsHostPlayer;
        own.endBattle(player1Castle, player2Castle, duration, player1kills, player2kills,
            hostSide ? ForfeitWin : ForfeitLoss, hostSide ? "By forfeit: the other player did not come back" : "By forfeit: the link to the host was lost for too long");
    }

    // ---------------------------------------------------------------- the whole battle for a device coming back

    /// <summary>The clock, and this player's castle parts as the host has them (a part not listed has fallen).</summary>
    public override void OnWriteFullState(NetWriter writer)
    {
        writer.WriteFloat(OwnOf(World)?.battleDuration ?? battleDuration);
        writer.WriteBool(OwnOf(World)?.gameStarted ?? gameStarted);
        int count = 0;
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).gameObject.GetComponent<Castle>() is { lives: > 0f })
                count++;
        writer.WriteCompactUInt32((uint)count);
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.GetComponent<Castle>() is not { lives: > 0f } part)
                continue;
            writer.WriteString(child.name);
            writer.WriteFloat(part.lives);
        }
    }

    public override void OnReadFullState(ref NetReader reader)
    {
        float duration = reader.ReadFloat();
        bool started = reader.ReadBool();
        uint count = reader.ReadCompactUInt32();
        if (reader.Failed || count > 64)
        {
            reader.Fail();
            return;
        }
        // Watchers read this twice a second: one list serves every read.
        var standing = StandingScratch;
        standing.Clear();
        for (int i = 0; i < count; i++)
        {
            var name = reader.ReadString();
            float lives = reader.ReadFloat();
            if (!float.IsFinite(lives))
                reader.Fail();
            standing.Add((name, lives));
        }
        if (reader.Failed)
            return;
        if (float.IsFinite(duration) && duration >= 0f)
        {
            if (isLocalPlayer)
            {
                battleDuration = duration;
                gameStarted |= started;
            }
            else if (Network is { IsSpectator: true })
            {
                SpectatorView.Of(World)?.TakeClock(duration);
            }
        }
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.GetComponent<Castle>() is { } part)
                part.lives = LivesOf(standing, child.name);
        }
        standing.Clear();
    }

    [ThreadStatic] private static List<(string Name, float Lives)>? standingScratch;
    private static List<(string Name, float Lives)> StandingScratch => standingScratch ??= new();

    /// <summary>The health the host gave the part of that name; a part it did not list has fallen.</summary>
    private static float LivesOf(List<(string Name, float Lives)> standing, string name)
    {
        foreach (var (partName, lives) in standing)
            if (partName == name)
                return lives;
        return 0f;
    }

    /// <summary>This device's own player object, or null (a watcher has none).</summary>
    internal static GameManagerMultiplayer? OwnOf(World world)
    {
        var players = EndScratch;
        world.FindObjectsOfType(players);
        var own = players.Find(p => p.isLocalPlayer);
        players.Clear();
        return own;
    }
}

/// <summary>
/// "Connection lost - waiting 43 s" over a held battle. The notice's holder, which the screen hands
/// over, stays shown; its one child, the banner, shows and hides. The text is written only
/// when the number changes.
/// </summary>
internal sealed class LinkNotice
{
    private GameObject? holder;
    private GameObject? banner;
    private Text? text;
    private int shownSeconds = int.MinValue;

    /// <summary>Shows the seconds left (at least 0), or hides the banner for null.</summary>
    public void Show(World world, double? secondsLeft)
    {
        if (holder is null || holder.IsRemoved)
        {
            if (secondsLeft is null)
                return;
            holder = TwoPlayerHud.Of(world).LinkLostNotice;
            banner = holder is { transform.childCount: > 0 } ? holder.transform.GetChild(0).gameObject : null;
            text = banner?.GetComponentInChildren<Text>();
            shownSeconds = int.MinValue;
        }
        if (banner is null)
            return;
        if (secondsLeft is not { } left)
        {
            if (banner.activeSelf)
                banner.SetActive(false);
            return;
        }
        int seconds = (int)Math.Ceiling(Math.Max(0, left));
        if (seconds != shownSeconds && text is not null)
        {
            shownSeconds = seconds;
            text.text = LinkLostText(seconds);
        }
        if (!banner.activeSelf)
            banner.SetActive(true);
    }

    public static string LinkLostText(int secondsLeft) => $"Connection lost - waiting {secondsLeft} s";
}
