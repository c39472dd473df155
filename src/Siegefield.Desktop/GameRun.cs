using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Siegefield.Desktop.Window;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Networking;
using Siegefield.Engine.Storage;

namespace Siegefield.Desktop;

/// <summary>
/// One run of the game: the world, its preferences and input script, the frame count and step
/// times, and the report at the end. The frames themselves run headless here or in a window.
/// </summary>
internal sealed class GameRun
{
    /// <summary>A headless run with no frame limit still ends: a stuck battle must not run forever.</summary>
    public const int HeadlessFrameCap = 1_000_000;

    private readonly RunOptions options;
    private readonly RunSetup setup;
    private readonly TextWriter stdout;
    private readonly TextWriter stderr;
    private readonly Func<string, Vector2?> findWidget;

    public GameRun(RunOptions options, RunSetup setup, TextWriter stdout, TextWriter stderr)
    {
        this.options = options;
        this.setup = setup;
        this.stdout = stdout;
        this.stderr = stderr;
        World = new World(setup.Scenes, options.Seed);
        if (options.Workers is int helpers)
            World.Workers = workers = helpers == 0 ? WorkerPool.Inline : new WorkerPool(helpers);
        World.Input.TouchMode = options.Touch;
        int? limit = options.FrameLimit ?? (options.Headless ? HeadlessFrameCap : null);
        FrameLimit = limit;
        Times = new StepTimes(Math.Min(limit ?? 4096, 1 << 16));
        var widgets = new WidgetFinder(World);
        findWidget = widgets.CentreTopLeft;
        var log = new StderrLog(stderr, LogLevel.Warning).CreateLogger("network");
        Game.Multiplayer.MatchSettings.Of(World).HoldSeconds = HoldSecondsSetting(Environment.GetEnvironmentVariable(HoldSecondsVariable));
        // The connection outlasts the battle's wait for a lost player (and the joining player's grace after it).
        int timeout = (int)((Game.Multiplayer.MatchSettings.Of(World).HoldSeconds + Game.Multiplayer.GameManagerMultiplayer.VerdictGraceSeconds + 5) * 1000);
        Network = new NetworkSession(World, () => new LiteNetTransport(timeout), log);
        World.AddService(Network);
    }

    /// <summary>The two-player session (idle unless hosting or joining).</summary>
    public NetworkSession Network { get; }

    /// <summary>Seconds a two-player battle waits for a lost player (60 unless set; tests shorten it).</summary>
    public const string HoldSecondsVariable = "SIEGEFIELD_HOLD_SECONDS";

    /// <summary>The wait from the environment's text: a number of seconds from 1 to 3600, else the default.</summary>
    internal static double HoldSecondsSetting(string? text) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s is >= 1 and <= 3600
            ? s
            : Game.Multiplayer.GameManagerMultiplayer.DefaultHoldSeconds;

    /// <summary>Where this joining program keeps the host's ticket for its place (null: nowhere).</summary>
    private RejoinTicketFile? ticketFile;

    /// <summary>The command line asked for a two-player session.</summary>
    private bool SessionRun => options.HostPort is not null || options.JoinAddress is not null;

    public World World { get; }

    // Wall time of the frames, for a window run's frame rate.
    private readonly System.Diagnostics.Stopwatch runClock = new();

    public RunOptions Options => options;

    public StepTimes Times { get; }

    public int Frames { get; private set; }

    public int? FrameLimit { get; }

    /// <summary>In a window: whether a sound device opened (null headless, where none is tried).</summary>
    public bool? SoundDevice { get; set; }

    /// <summary>The script plays the player: the window's own keyboard and mouse are ignored.</summary>
    public bool ScriptDrives => setup.Script is not null;

    /// <summary>The next frame is the last one the run will step.</summary>
    public bool LastFrameNext => FrameLimit is { } limit && Frames + 1 >= limit;

    public bool Finished =>
        World.QuitRequested
        || signalled
        || (setup.Script?.QuitRequested ?? false)
        || (FrameLimit is { } limit && Frames >= limit);

    public void WriteError(string message) => stderr.WriteLine("siegefield: " + message);

    public int Execute()
    {
        // SIGTERM and SIGINT end the run as quitting does: the frame under way finishes, the
        // report is written and the other device is told goodbye. A second signal is not held
        // back: it ends the program at once.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        try
        {
            return ExecuteRun();
        }
        finally
        {
            workers?.Dispose();
            opponent?.Dispose();
        }
    }

    /// <summary>Set from a signal's thread; the frame loop reads it.</summary>
    private volatile bool signalled;

    private void Quit(PosixSignalContext context)
    {
        if (signalled)
            return;
        context.Cancel = true;
        signalled = true;
    }

    private int ExecuteRun()
    {
        PreferenceStore preferences;
        try
        {
            preferences = OpenPreferences();
        }
        catch (PreferenceLocationException e)
        {
            WriteError("--prefs: " + e.Message);
            return 2;
        }
        int status;
        InputScriptException? scriptFailure = null;
        try
        {
            // A window's first battle frames its start view for the window's shape.
            if (!options.Headless && options.WindowSize is { } size)
            {
                World.Screen.width = size.Width;
                World.Screen.height = size.Height;
            }
            Game.Multiplayer.MatchSettings.Of(World).limitSeconds = options.TimeLimitSeconds ?? Game.Multiplayer.MatchClock.DefaultLimitSeconds;
            if (options.Challenge is { } challenge)
                Game.Progression.BattleSeeds.Of(World).Start(challenge);
            World.LoadScene(setup.Scene);
            if (setup.ScriptError is { } unreadable)
                throw unreadable;
            if (options.HostPort is { } port && !Network.StartHost(port, out var why))
            {
                WriteError($"--host: cannot open UDP port {port}: {why}");
                return 2;
            }
            if (options.JoinAddress is { } address)
                StartJoining(address, options.JoinPort ?? RunOptions.DefaultPort);
            if (options.Computer)
                World.CreateObject("Computer player").Add(new Game.Multiplayer.ComputerPlayer());
            // The connection menu's "Play against the computer" starts the same second process.
            var computer = new Game.Multiplayer.ComputerOpponentStarter(port =>
            {
                Game.Shared.BattleState.Of(World).againstComputer = true;
                // "Play again" asks for a new one once the last has finished its battle and gone.
                if (opponent is { HasExited: true })
                {
                    opponent.Dispose();
                    opponent = null;
                }
                opponent ??= ComputerOpponent.Start(port, options.Seed);
            });
            World.AddService(computer);
            // The computer is started with the first frame, not now: its program gives up joining
            // after a few seconds of no answer, and a window takes that long to open on a slow machine
            // before the host's first frame answers anyone.
            if (options.VersusComputer && options.HostPort is { } computerPort)
                computerPortToStart = computerPort;
            runClock.Start();
            status = options.Headless ? RunHeadless() : WindowRun.Run(this);
        }
        catch (InputScriptException e)
        {
            // The report is still written, with the line that failed: a test that plays a script
            // learns where it went wrong and how the battle stood then.
            WriteError($"--input: {options.InputFile}: {e.Message}");
            scriptFailure = e;
            status = 2;
        }
        finally
        {
            // Whatever ended the run, the progress made before it is kept.
            preferences.Save();
        }
        if (options.Headless && Network.ConnectFailed && scriptFailure is null)
        {
            WriteError($"could not connect to {options.JoinAddress}:{options.JoinPort}: {Network.DisconnectReason}");
            status = 1;
        }
        double? framesPerSecond = options.Headless || runClock.Elapsed.TotalSeconds <= 0 ? null : Frames / runClock.Elapsed.TotalSeconds;
        // Leaving on purpose mid-battle (quitting, a script's quit line, a signal) forfeits it: the other side wins by
        // forfeit, and this run's battle is decided so (a run cut short by --frames is not).
        if (SessionRun && (signalled || World.QuitRequested || setup.Script?.QuitRequested == true))
            Game.Multiplayer.GameManagerMultiplayer.ForfeitByLeaving(World);
        var battle = SessionRun ? Game.Multiplayer.TwoPlayerReport.Read(World) : null;
        if (battle?.Result is { } outcome && outcome != Game.Multiplayer.GameManagerMultiplayer.Aborted)
            ticketFile?.Forget();
        if ((status == 0 || scriptFailure is not null) && options.Report is not null)
        {
            try
            {
                RunReport.Write(options.Report, RunReport.Build(World, Frames, Times, framesPerSecond, SoundDevice, scriptFailure), stdout);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Checked writable before the run; the disk can still fill up or go away since.
                WriteError($"--report: {options.Report}: {e.Message}");
                Network.Stop();
                return 1;
            }
        }
        // After the report, which tells the session as it was: a host's leaving ends the other side's connection.
        Network.Stop();
        opponent?.Dispose();
        opponent = null;
        // A battle that began and ended with nobody winning (the other side gone for good, the run cut short) is no success.
        if (status == 0 && battle?.Result == Game.Multiplayer.GameManagerMultiplayer.Aborted)
            status = UndecidedExit;
        return status;
    }

    /// <summary>The run's own helper threads, when --workers asked for a number of them.</summary>
    private readonly WorkerPool? workers;

    /// <summary>The computer player 2 of --versus-computer, while it runs.</summary>
    private ComputerOpponent? opponent;

    private int RunHeadless()
    {
        float step = (float)(options.FixedStep ?? 1.0 / 60.0);
        while (!Finished)
        {
            if (SessionRun)
            {
                // The other device is real: a session keeps to the wall clock, and ends with its
                // session, or once its battle's result is fully shown (a result that came in just
                // before the host left is shown to its end first).
                var battle = Game.Multiplayer.TwoPlayerReport.Read(World);
                if (battle is { ResultShown: true })
                    break;
                if (Network.Role == NetworkRole.None && battle is not { BattleEnded: true })
                    break;
                KeepToWallClock(step);
            }
            Step(step);
        }
        return 0;
    }

    private void KeepToWallClock(float step)
    {
        double ahead = Frames * (double)step - runClock.Elapsed.TotalSeconds;
        if (ahead > 0.001)
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }

    private int? computerPortToStart;

    /// <summary>One frame: the script's input if it drives the run, then the simulation step, timed.</summary>
    public void Step(float seconds)
    {
        if (computerPortToStart is { } port)
        {
            computerPortToStart = null;
            Game.Multiplayer.ComputerOpponentStarter.Of(World)?.Start(port);
        }
        // Run time is what the world has been given so far, so a script replays the same in a window and headless.
        setup.Script?.Apply(World, World.Time.unscaledTime, findWidget);
        Times.Begin();
        World.Step(seconds);
        Times.End();
        Frames++;
    }

    /// <summary>The exit status of a session run whose battle began but was not decided.</summary>
    public const int UndecidedExit = 3;

    private PreferenceStore OpenPreferences()
    {
        var store = PreferenceStore.Open(options.Prefs, message => WriteError("preferences: " + message));
        World.AddService(store);
        if (options.JoinAddress is not null && !options.Watch)
            ticketFile = RejoinTicketFile.Beside(store.Path);
        return store;
    }

    /// <summary>Joins (or watches); a player shows the ticket kept from an earlier start for this host, and keeps the one it is handed.</summary>
    private void StartJoining(string address, int port)
    {
        if (options.Watch)
        {
            Network.StartClient(address, port, JoinKind.Spectator);
            return;
        }
        Network.TicketIssued += ticket =>
        {
            if (ticketFile is not null && !ticketFile.Write(address, port, ticket))
                WriteError("could not keep the host's ticket for coming back after a restart");
        };
        Network.StartClient(address, port, JoinKind.Player, ticketFile?.Read(address, port));
    }
}
