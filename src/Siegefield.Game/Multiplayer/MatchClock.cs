using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Networking;
using Siegefield.Engine.UI;
using Siegefield.Game.Orders;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// The two-player battle's clock and pause, on the player object. The clock of player 1's object
/// (the host's) is the match's: the host runs it from its battle time and sends it to the joining
/// device as synchronised variables (the limit, the overtime, the time played, the pause), and
/// each device shows it. A battle has <see cref="limitSeconds"/> of regular time and then a
/// quarter as much overtime in which castles take <see cref="OvertimeCastleDamage"/> times the
/// damage; when the overtime runs out the host ends the battle (<see cref="TimeUp"/>). Only the
/// host pauses; both devices stop their clocks and say "Paused". Against the computer the host
/// may also run the battle at 2× or 3× (keys 1 to 3 or their buttons), and the computer's device
/// follows; between two people nobody's battle is hurried by the other, so there is no speed.
/// </summary>
public sealed class MatchClock : NetworkBehaviour, ICommandPost
{
    public const float DefaultLimitSeconds = 240f;

    /// <summary>Castles wear down this much faster in overtime: a battle nobody is winning is decided.</summary>
    public const float OvertimeCastleDamage = 2f;

    /// <summary>Regular time of the battles this program hosts; overtime is a quarter of it.</summary>
    private float limitSeconds => MatchSettings.Of(World).limitSeconds;

    public const string PausedText = "Paused";
    public const string OvertimeLine = "OVERTIME: castles take double damage";

    private const ulong LimitBit = 1, OvertimeBit = 2, ElapsedBit = 4, PausedBit = 8, SpeedBit = 16, AllBits = 31;

    public const int MaxSpeed = 3;

    /// <summary>The clock is sent twice a second: enough for a clock of whole seconds.</summary>
    private const float ElapsedSendStep = 0.5f;

    /// <summary>Longest battle whose clock texts are made up front (longer ones show the last).</summary>
    private const int MaxShownSeconds = 3600;

    static MatchClock()
    {
        NetworkMessages.RegisterClass(nameof(MatchClock));
    }

    [NonSerialized] private float syncLimit = DefaultLimitSeconds;
    [NonSerialized] private float syncOvertime = DefaultLimitSeconds / 4f;
    [NonSerialized] private float syncElapsed;
    [NonSerialized] private bool syncPaused;
    [NonSerialized] private int syncSpeed = 1;

    /// <summary>This device's running copy of the time played, between the host's updates.</summary>
    [NonSerialized] private float elapsed;

    [NonSerialized] private int sentStep = -1;
    [NonSerialized] private bool holdingClock;
    /// <summary>This device's own match flow, whose battle the clock follows.</summary>
    [NonSerialized] private GameManagerMultiplayer? match;
    /// <summary>On a watcher's device, its view of the battle.</summary>
    [NonSerialized] private SpectatorView? watcher;
    [NonSerialized] private Text? clockText;
    [NonSerialized] private GameObject? overtimeLine;
    [NonSerialized] private GameObject? pausedBanner;
    [NonSerialized] private Button? pauseButton;
    [NonSerialized] private Text? pauseLabel;
    [NonSerialized] private string[] texts = [];
    [NonSerialized] private int shownSecond = -1;
    [NonSerialized] private int shownPause = -1;
    [NonSerialized] private int shownOvertimeLine = -1;
    [NonSerialized] private int shownSpeed = -1;
    [NonSerialized] private int shownSpeedButtons = -1;
    [NonSerialized] private readonly GameObject?[] speedButtons = new GameObject?[MaxSpeed];
    [NonSerialized] private readonly Image?[] speedImages = new Image?[MaxSpeed];

    public float OvertimeSeconds => syncOvertime;

    /// <summary>Seconds of battle as this device's clock has them.</summary>
    public float Elapsed => elapsed;

    public bool Paused => syncPaused;

    /// <summary>1, 2 or 3: how fast the battle runs.</summary>
    public int Speed => syncSpeed;

    /// <summary>The time scale the host's pause and speed ask for.</summary>
    public float WantedScale => syncPaused ? 0f : syncSpeed;

    /// <summary>The host may change the speed: only against its own computer opponent.</summary>
    public bool SpeedAllowed => BattleState.Of(World).againstComputer;

    public bool InOvertime => elapsed >= syncLimit;

    /// <summary>Regular time and overtime are over: the host ends the battle.</summary>
    public bool TimeUp => elapsed >= syncLimit + syncOvertime;

    /// <summary>Seconds left on the clock: of regular time, then of overtime.</summary>
    public float Remaining => InOvertime ? Math.Max(0f, syncLimit + syncOvertime - elapsed) : syncLimit - elapsed;

    /// <summary>This copy keeps the match's clock: the one on player 1's object (the host's).</summary>
    private bool IsMatchClock => netIdentity is { IsSpawned: true } && GameManagerMultiplayer.OnPlayer1Object(this);

    /// <summary>What one battle scene's soldiers read each frame, without a search.</summary>
    public sealed class State
    {
        public MatchClock? clock;
    }

    /// <summary>The match's clock on this device, once both players are there.</summary>
    public static MatchClock? Of(World world) => world.SceneService<State>().clock is { } c && !c.gameObject.IsRemoved ? c : null;

    /// <summary>How much harder a soldier strikes a castle now: more in overtime.</summary>
    public static float CastleDamageFactor(World world) => Of(world) is { InOvertime: true } ? OvertimeCastleDamage : 1f;

    public static bool IsPaused(World world) => Of(world)?.Paused == true;

    protected override void OnStart()
    {
        if (!IsMatchClock)
            return;
        World.SceneService<State>().clock = this;
        if (isServer)
        {
            SetSyncVar(ref syncLimit, Math.Max(1f, limitSeconds), LimitBit);
            SetSyncVar(ref syncOvertime, Math.Max(1f, limitSeconds) / 4f, OvertimeBit);
        }
        var hud = TwoPlayerHud.Of(World);
        clockText = hud.ClockText;
        overtimeLine = hud.OvertimeLine;
        pausedBanner = hud.PausedBanner;
        var pause = hud.PauseButton?.gameObject;
        pauseButton = hud.PauseButton;
        pauseLabel = pause?.GetComponentInChildren<Text>();
        overtimeLine?.SetActive(false);
        // The banner's second line speaks to the player who paused.
        if (isServer && pausedBanner is not null && hud.PausedWho is { } who)
            who.text = "Press Resume (or P) to play on";
        pausedBanner?.SetActive(false);
        // The host alone pauses; the joining player has no button for it, only the banner.
        if (isServer)
            pauseButton?.onClick.Add(TogglePause);
        else
            pause?.SetActive(false);
        for (int i = 0; i < MaxSpeed; i++)
        {
            var button = hud.SpeedButtons[i]?.gameObject;
            if (button is null)
                continue;
            int chosen = i + 1;
            speedButtons[i] = button;
            speedImages[i] = button.GetComponent<Image>();
            button.GetComponent<Button>()?.onClick.Add(() => SetSpeed(chosen));
        }
        MakeTexts();
    }

    /// <summary>The pause button, P: the order to pause or resume the battle (the host's alone count).</summary>
    public void TogglePause() => PlayerOrders.Of(World).Give(World, Order.Pause(isServer ? 1 : 2), this);

    /// <summary>The speed buttons, keys 1 to 3: the order to run the battle at that speed (the host's, against the computer, alone count).</summary>
    public void SetSpeed(int value) => PlayerOrders.Of(World).Give(World, Order.Speed(value, isServer ? 1 : 2), this);

    /// <summary>Host: pauses or resumes a battle under way for both players.</summary>
    void ICommandPost.Pause()
    {
        if (!CanChange())
            return;
        SetSyncVar(ref syncPaused, !syncPaused, PausedBit);
        ApplyOnHost();
    }

    /// <summary>Host, against the computer: runs the battle at 1×, 2× or 3×; choosing a speed also ends a pause.</summary>
    void ICommandPost.Speed(int value)
    {
        if (!SpeedAllowed || !CanChange())
            return;
        SetSyncVar(ref syncSpeed, Math.Clamp(value, 1, MaxSpeed), SpeedBit);
        SetSyncVar(ref syncPaused, false, PausedBit);
        ApplyOnHost();
    }

    /// <summary>A battle held for a lost link keeps its clock stopped: no pause or speed changes it until the link is back.</summary>
    private bool CanChange() => isServer && IsMatchClock && (match ??= OwnMatch()) is { GameStarted: true, result: null, Held: false };

    /// <summary>The host's clock runs at the chosen speed, or not at all while paused.</summary>
    private void ApplyOnHost()
    {
        float scale = WantedScale;
        Time.timeScale = scale;
        holdingClock = scale != 1f;
    }

    protected override void OnUpdate()
    {
        if (!IsMatchClock)
            return;
        // A watcher has no match flow of its own: its clock follows the host's through its view.
        if (Network is { IsSpectator: true })
        {
            FollowAsWatcher();
            return;
        }
        // On the host this object is its own; on the joining device, the own is the other one.
        match ??= OwnMatch();
        if (match is null)
            return;
        if (isServer)
            RunOnHost();
        else
            FollowHost();
        Show(match.result is not null);
    }

    /// <summary>A watcher's clock: the host's, run on between its updates while the battle goes on and the link holds.</summary>
    private void FollowAsWatcher()
    {
        watcher ??= SpectatorView.Of(World);
        if (watcher is not { Started: true })
            return;
        bool ended = watcher.Result is not null;
        if (!ended && !syncPaused && Network?.LinkLostSeconds is null)
            elapsed += Time.deltaTime * syncSpeed;
        Show(ended);
    }

    private GameManagerMultiplayer? OwnMatch()
    {
        if (isLocalPlayer)
            return GetComponent<GameManagerMultiplayer>();
        return GameManagerMultiplayer.OwnOf(World);
    }

    private void RunOnHost()
    {
        if (World.Input.GetKeyDown(KeyCode.P))
            TogglePause();
        for (int i = 0; i < MaxSpeed; i++)
            if (World.Input.GetKeyDown(KeyCode.Alpha1 + i))
                SetSpeed(i + 1);
        if (match!.result is not null && holdingClock)
        {
            // A battle that ends while paused (the other player left) or sped up lets its result
            // fade in at the normal pace; the match flow stops the clock once it is shown.
            SetSyncVar(ref syncPaused, false, PausedBit);
            ReleaseClock();
        }
        elapsed = match.BattleDuration;
        int step = (int)(elapsed / ElapsedSendStep);
        if (step != sentStep)
        {
            sentStep = step;
            SetSyncVar(ref syncElapsed, elapsed, ElapsedBit);
        }
    }

    /// <summary>Joining device: the host's clock, run on between its updates; the host's pause and speed hold this clock too.</summary>
    private void FollowHost()
    {
        bool ended = match!.result is not null;
        if (match.GameStarted && !ended)
            elapsed += Time.deltaTime;
        // The hold of a lost link has the clock stopped; it gives it back at the host's pace.
        if (match.Held)
            return;
        float wanted = WantedScale;
        if (wanted != 1f && !ended && match.GameStarted)
        {
            Time.timeScale = wanted;
            holdingClock = true;
        }
        else if (holdingClock)
        {
            ReleaseClock();
        }
    }

    /// <summary>The pause's hold on the clock ends: it runs again (an ended battle's result fades in, then the match flow stops it).</summary>
    private void ReleaseClock()
    {
        if (!holdingClock)
            return;
        holdingClock = false;
        Time.timeScale = 1f;
    }

    /// <summary>The clock's text, the overtime line and the pause banner, written only when they change.</summary>
    private void Show(bool ended)
    {
        int second = (int)MathF.Ceiling(Remaining);
        int key = InOvertime ? -1 - second : second;
        if (clockText is not null && key != shownSecond)
        {
            shownSecond = key;
            clockText.text = ClockText(second, InOvertime);
            clockText.color = InOvertime ? Colors.Red : Color.white;
        }
        int lineNow = InOvertime && !ended ? 1 : 0;
        if (lineNow != shownOvertimeLine)
        {
            shownOvertimeLine = lineNow;
            overtimeLine?.SetActive(lineNow == 1);
        }
        int pausedNow = syncPaused && !ended ? 1 : 0;
        if (pausedNow != shownPause)
        {
            shownPause = pausedNow;
            pausedBanner?.SetActive(pausedNow == 1);
            if (pauseLabel is not null)
                pauseLabel.text = pausedNow == 1 ? "Resume" : "Pause";
        }
        int buttonsNow = isServer && SpeedAllowed ? 1 : 0;
        if (buttonsNow != shownSpeedButtons)
        {
            shownSpeedButtons = buttonsNow;
            foreach (var button in speedButtons)
                button?.SetActive(buttonsNow == 1);
        }
        if (syncSpeed != shownSpeed)
        {
            shownSpeed = syncSpeed;
            for (int i = 0; i < MaxSpeed; i++)
                if (speedImages[i] is { } image)
                    image.color = i + 1 == syncSpeed ? Battle.BattleSpeed.ChosenColour : Battle.BattleSpeed.OtherColour;
        }
    }

    private string ClockText(int second, bool overtime)
    {
        int index = Math.Clamp(second, 0, MaxShownSeconds) * 2 + (overtime ? 1 : 0);
        return index < texts.Length ? texts[index] : Format(second, overtime);
    }

    /// <summary>Every text the clock can show in this battle, made once, so a running clock makes no garbage.</summary>
    private void MakeTexts()
    {
        int longest = Math.Min(MaxShownSeconds, (int)MathF.Ceiling(Math.Max(syncLimit, limitSeconds)));
        texts = new string[(longest + 1) * 2];
        for (int s = 0; s <= longest; s++)
        {
            texts[s * 2] = Format(s, false);
            texts[s * 2 + 1] = Format(s, true);
        }
    }

    /// <summary>Minutes and seconds ("3:05"); overtime says so ("OT 0:42").</summary>
    public static string Format(int seconds, bool overtime)
    {
        seconds = Math.Max(0, seconds);
        string text = NumberText.Int(seconds / 60) + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return overtime ? "OT " + text : text;
    }

    public const string ClockTextName = "Battle clock text";
    public const string OvertimeLineName = "Overtime line";
    public const string PausedBannerName = "Paused banner";
    public const string PauseButtonName = "Pause button";
    public const string PausedWhoName = "Who";

    /// <summary>"Speed 1x button" and so on.</summary>
    public static string SpeedButtonName(int speed) => "Speed " + NumberText.Int(speed) + "x button";

    public override bool OnSerialize(NetWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteFloat(syncLimit);
            writer.WriteFloat(syncOvertime);
            writer.WriteFloat(syncElapsed);
            writer.WriteBool(syncPaused);
            writer.WriteCompactUInt32((uint)syncSpeed);
            return true;
        }
        uint mask = (uint)(syncDirtyBits & AllBits);
        writer.WriteCompactUInt32(mask);
        if ((mask & LimitBit) != 0)
            writer.WriteFloat(syncLimit);
        if ((mask & OvertimeBit) != 0)
            writer.WriteFloat(syncOvertime);
        if ((mask & ElapsedBit) != 0)
            writer.WriteFloat(syncElapsed);
        if ((mask & PausedBit) != 0)
            writer.WriteBool(syncPaused);
        if ((mask & SpeedBit) != 0)
            writer.WriteCompactUInt32((uint)syncSpeed);
        return mask != 0;
    }

    public override void OnDeserialize(ref NetReader reader, bool initialState)
    {
        uint mask = initialState ? (uint)AllBits : reader.ReadCompactUInt32();
        if (mask > AllBits)
            reader.Fail();
        float limit = (mask & LimitBit) != 0 ? reader.ReadFloat() : syncLimit;
        float overtime = (mask & OvertimeBit) != 0 ? reader.ReadFloat() : syncOvertime;
        float played = (mask & ElapsedBit) != 0 ? reader.ReadFloat() : syncElapsed;
        bool paused = (mask & PausedBit) != 0 ? reader.ReadBool() : syncPaused;
        uint speed = (mask & SpeedBit) != 0 ? reader.ReadCompactUInt32() : (uint)syncSpeed;
        if (speed is < 1 or > MaxSpeed)
            reader.Fail();
        // A clock of no time, of negative time or of not a number is not a battle's.
        if (!Sane(limit) || limit < 1f || !Sane(overtime) || !Sane(played))
            reader.Fail();
        if (reader.Failed)
            return;
        syncLimit = limit;
        syncOvertime = overtime;
        syncPaused = paused;
        syncSpeed = (int)speed;
        if ((mask & ElapsedBit) != 0)
            syncElapsed = elapsed = played;
        if ((mask & LimitBit) != 0 && texts.Length > 0 && texts.Length < ((int)MathF.Ceiling(Math.Min(limit, MaxShownSeconds)) + 1) * 2)
            MakeTexts();
    }

    private static bool Sane(float seconds) => float.IsFinite(seconds) && seconds >= 0f && seconds <= 1e6f;
}
