/*
 * Turns the command line into one checked RunOptions record. Parse declares the options and lets
 * System.CommandLine split and convert the arguments, calling the custom parsers here for numbers,
 * sizes and the host port. Those parsers record a bad value with AddError, and Parse throws the
 * first recorded error; the later helpers throw UsageException themselves. Control then runs in a
 * fixed order: copy plain values, split the join or watch address, apply a challenge code, fill in
 * the host port for a computer opponent, and run Check on the finished combination. No state is
 * kept between calls.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Siegefield.Engine.Core;

namespace Siegefield.Desktop;

/// <summary>Reads the command line into <see cref="RunOptions"/>; anything it cannot use becomes a <see cref="UsageException"/>.</summary>
internal static class OptionsParser
{
    /// <summary>The options, or null when help or the version was asked for and has been printed.</summary>
    public static RunOptions? Parse(string[] args, TextWriter stdout)
    {
        var scene = new Option<string?>("--scene") { Description = "start in this scene instead of \"menu\" (e.g. sandbox, level1)", HelpName = "NAME" };
        var headless = new Option<bool>("--headless") { Description = "no window, no GPU, no sound device" };
        // The custom parser only makes sure this is a whole number; Check tests its range once the
        // record is built.
        var frames = new Option<int?>("--frames") { Description = "stop after N frames", HelpName = "N", CustomParser = r => ParseInt(r, "--frames") };
        var fixedStep = new Option<double?>("--fixed-step")
        {
            Description = $"each frame advances the clock by exactly this, {MinFixedStep.ToString(CultureInfo.InvariantCulture)} to {MaxFixedStep.ToString(CultureInfo.InvariantCulture)} (default: measured frame time in a window, 1/60 s headless)",
            HelpName = "SECONDS",
            CustomParser = ParseStep,
        };
        // The option's type cannot hold null, so a failed parse yields 0 here. That 0 is not used,
        // because the recorded error makes Parse throw first.
        var seed = new Option<int>("--seed") { Description = "seed of the game's random numbers (default 0)", HelpName = "N", CustomParser = r => ParseInt(r, "--seed") ?? 0 };
        var input = new Option<string?>("--input") { Description = "play an input script (one timed event a line)", HelpName = "FILE" };
        var screenshot = new Option<string?>("--screenshot") { Description = "save the last frame as PNG, then exit (window mode)", HelpName = "FILE" };
        var report = new Option<string?>("--report") { Description = "write a JSON summary when the run ends (- writes it to standard output)", HelpName = "FILE|-" };
        var touch = new Option<bool>("--touch") { Description = "touch controls: the mouse acts as one finger" };
        var prefs = new Option<string?>("--prefs") { Description = "preference store file (default: the user's configuration folder)", HelpName = "FILE" };
        // The port may be left out: a bare --host arrives with no tokens and takes the default
        // port, so the token count is tested before the first token is read.
        var host = new Option<int?>("--host")
        {
            Description = $"host a two-player session (UDP port, default {RunOptions.DefaultPort}) in the two-player scene",
            HelpName = "PORT",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r => r.Tokens.Count == 0 ? RunOptions.DefaultPort : ParsePort(r, r.Tokens[0].Value, "--host"),
        };
        var join = new Option<string?>("--join") { Description = $"join a two-player session (default port {RunOptions.DefaultPort})", HelpName = "ADDRESS[:PORT]" };
        var watch = new Option<string?>("--watch") { Description = $"watch a two-player battle as a spectator, at any moment (default port {RunOptions.DefaultPort})", HelpName = "ADDRESS[:PORT]" };
        var computer = new Option<bool>("--computer") { Description = "the computer plays this side of the session (with --host or --join)" };
        var versusComputer = new Option<bool>("--versus-computer") { Description = $"host (port {RunOptions.DefaultPort} unless --host PORT) and start a computer player 2 that joins over 127.0.0.1: a second, headless process of this program" };
        var workers = new Option<int?>("--workers")
        {
            Description = "helper threads that share the simulation's big loops with the main one (0: all on one thread; default: one fewer than the cores, at most 7); the battle comes out the same with any number",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--workers"),
        };
        var timeLimit = new Option<int?>("--time-limit")
        {
            Description = $"regular time of a two-player battle this program hosts, then a quarter as much overtime (default {(int)Game.Multiplayer.MatchClock.DefaultLimitSeconds})",
            HelpName = "SECONDS",
            CustomParser = r => ParseInt(r, "--time-limit"),
        };
        var challenge = new Option<string?>("--challenge") { Description = "play a challenge code's battle: its level, difficulty, seed and units (see \"Challenges\")", HelpName = "CODE" };
        var size = new Option<(int, int)?>("--size") { Description = "window size in pixels (default 1280x720)", HelpName = "WxH", CustomParser = ParseSize };

        // An option has to be listed here as well as declared above, or the parser treats it as
        // unknown. RootCommand adds help and version by itself.
        var root = new RootCommand("Siegefield: a real-time castle battle")
        {
            scene, headless, frames, fixedStep, seed, input, screenshot, report, touch, prefs, host, join, watch, computer, versusComputer, timeLimit, size, workers, challenge,
        };

        // "@name" is a file name here like any other, never a file of more arguments.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Errors come before the action test: a failed parse also carries an action, one that
        // prints the errors, and would otherwise return null as if help had been shown.
        if (result.Errors.Count > 0)
            throw new UsageException(result.Errors[0].Message);
        // The root command is given no action of its own, so an ordinary command line leaves this
        // null and goes on to build the options.
        if (result.Action is not null)
        {
            // Help or version: print and stop.
            result.Invoke(new InvocationConfiguration { Output = stdout, Error = stdout });
            return null;
        }

        // Null in the nullable fields means "not given", and the checks below rely on it. HostPort
        // is therefore filled only when --host is present, with or without a port.
        var options = new RunOptions
        {
            Scene = result.GetValue(scene),
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            FixedStep = result.GetValue(fixedStep),
            Seed = result.GetValue(seed),
            InputFile = result.GetValue(input),
            Screenshot = result.GetValue(screenshot),
            Report = result.GetValue(report),
            Touch = result.GetValue(touch),
            Prefs = result.GetValue(prefs),
            HostPort = result.GetResult(host) is null ? null : result.GetValue(host),
            WindowSize = result.GetValue(size),
            Computer = result.GetValue(computer),
            VersusComputer = result.GetValue(versusComputer),
            Workers = result.GetValue(workers),
            TimeLimitSeconds = result.GetValue(timeLimit),
        };
        var joinText = result.GetValue(join);
        var watchText = result.GetValue(watch);
        // This conflict has to be caught here: both options fill JoinAddress and JoinPort, so
        // afterwards the second would have overwritten the first and Check could not tell.
        if (joinText is not null && watchText is not null)
            throw new UsageException("--join and --watch cannot be used together");
        if (joinText is not null)
        {
            var (address, port) = SplitAddress(joinText, "--join");
            options = options with { JoinAddress = address, JoinPort = port };
        }
        if (watchText is not null)
        {
            // A spectator uses the same address fields as a player; the Watch flag alone tells
            // them apart, here and in Check's messages.
            var (address, port) = SplitAddress(watchText, "--watch");
            options = options with { JoinAddress = address, JoinPort = port, Watch = true };
        }
        // Whether --seed was given is asked of the parse result, since an explicit --seed 0 has
        // the same value as the default.
        if (result.GetValue(challenge) is { } code)
            options = WithChallenge(options, code, seedGiven: result.GetResult(seed) is not null);
        // Playing against the computer hosts: the computer joins.
        if (options.VersusComputer && options.HostPort is null && options.JoinAddress is null)
            options = options with { HostPort = RunOptions.DefaultPort };
        // Check comes last so that it sees filled-in values: --versus-computer alone already has
        // its HostPort by now.
        Check(options);
        return options;
    }

    /// <summary>A challenge is its level's battle, with the code's seed: the code says what --scene and --seed would.</summary>
    private static RunOptions WithChallenge(RunOptions o, string text, bool seedGiven)
    {
        if (!Game.Shared.ChallengeCode.TryDecode(text, out var code, out var problem))
            throw new UsageException($"--challenge: '{text}' is not a challenge code: {problem}");
        if (o.Scene is not null)
            throw new UsageException("--challenge plays its own level: it cannot be used with --scene");
        if (seedGiven)
            throw new UsageException("--challenge holds its own seed: it cannot be used with --seed");
        // VersusComputer is tested by itself because its default HostPort is filled in only after
        // this method returns.
        if (o.HostPort is not null || o.JoinAddress is not null || o.VersusComputer)
            throw new UsageException("--challenge is a single-player battle: it cannot be used with a two-player session");
        // A code can decode properly and still name a level that this game does not have.
        var level = Content.Scenes.Levels.Find(code.Level) ?? throw new UsageException($"--challenge: this game has no level {code.Level}");
        return o with { Challenge = code, Scene = level.SceneName, Seed = code.Seed };
    }

    /// <summary>
    /// Throws at the first broken rule, so the order decides which message the user sees.
    /// Comparisons with a null number are false, so options left out pass the range tests.
    /// </summary>
    private static void Check(RunOptions o)
    {
        // Zero is allowed: the run then counts as finished before its first frame.
        if (o.Frames < 0)
            throw new UsageException($"--frames must be 0 or more (got {o.Frames})");
        if (o.Workers is < 0 or > RunOptions.MaxWorkers)
            throw new UsageException($"--workers must be 0 to {RunOptions.MaxWorkers} (got {o.Workers})");
        if (o.Screenshot is not null)
        {
            if (o.Headless)
                throw new UsageException("--screenshot needs a window: it cannot be used with --headless");
            if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                throw new UsageException($"--screenshot saves a PNG picture: '{o.Screenshot}' must end in .png");
            // Only zero needs testing, as negative counts were refused above; null means no limit
            // was given.
            if (o.Frames == 0)
                throw new UsageException("--screenshot needs at least one frame to save (--frames 0 draws none)");
        }
        if (o.Scene is not null && o.Scene.Length == 0)
            throw new UsageException("--scene needs a scene name");
        if (o.Prefs is not null && o.Prefs.Length == 0)
            throw new UsageException("--prefs needs a file name");
        // JoinAddress may come from --join or --watch, so Watch picks the name shown in the
        // message.
        if (o.HostPort is not null && o.JoinAddress is not null)
            throw new UsageException(o.VersusComputer ? $"--versus-computer hosts: it cannot be used with {(o.Watch ? "--watch" : "--join")}" : $"--host and {(o.Watch ? "--watch" : "--join")} cannot be used together");
        // Without this test the pair would pass the last rule below, because --watch also sets
        // JoinAddress.
        if (o.Watch && o.Computer)
            throw new UsageException("--watch commands nothing: it cannot be used with --computer");
        if (o.TimeLimitSeconds is < RunOptions.MinTimeLimit or > RunOptions.MaxTimeLimit)
            throw new UsageException($"--time-limit must be {RunOptions.MinTimeLimit} to {RunOptions.MaxTimeLimit} seconds (got {o.TimeLimitSeconds})");
        if (o.Computer && o.VersusComputer)
            throw new UsageException("--computer and --versus-computer cannot be used together");
        if (o.Computer && o.HostPort is null && o.JoinAddress is null)
            throw new UsageException("--computer plays a two-player session: use it with --host or --join");
    }

    /// <summary>
    /// Expects an option that requires a value, so the first token exists; an option that may stand
    /// bare must test the count first, as --host does.
    /// </summary>
    private static int? ParseInt(ArgumentResult r, string option)
    {
        var text = r.Tokens[0].Value;
        // A sign is accepted, so "-5" parses and is left to Check or, for a seed, is valid. A
        // number too big for an int, such as 3000000000, fails with the same message as a word.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            return n;
        r.AddError($"{option} needs a whole number (got '{text}')");
        return null;
    }

    private static double? ParseStep(ArgumentResult r)
    {
        var text = r.Tokens[0].Value;
        // The invariant culture keeps "0.02" readable on machines that write a decimal comma. NaN
        // must be refused here, since it compares false with both limits and would slip through
        // the range test.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s))
        {
            r.AddError($"--fixed-step needs a number of seconds (got '{text}')");
            return null;
        }
        // The clock takes at most a quarter of a second a frame, and a step too small for a
        // float adds nothing to it: outside these the clock would not move as asked.
        if (s < MinFixedStep || s > MaxFixedStep)
        {
            r.AddError($"--fixed-step must be from {MinFixedStep.ToString(CultureInfo.InvariantCulture)} to {MaxFixedStep.ToString(CultureInfo.InvariantCulture)} seconds (got {text})");
            return null;
        }
        return s;
    }

    /// <summary>
    /// Both limits are themselves allowed. The help text, the range test and its message all read
    /// these constants, so they change together.
    /// </summary>
    public const double MinFixedStep = 0.0001;
    public const double MaxFixedStep = 0.25;

    private static (int, int)? ParseSize(ArgumentResult r)
    {
        var text = r.Tokens[0].Value;
        // The split is case-sensitive: "1920x1080" gives two parts, while "1920X1080" stays one
        // and is refused. Signs and spaces inside a number are refused too.
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= RunOptions.MinWindowSide and <= RunOptions.MaxWindowSide
            && h is >= RunOptions.MinWindowSide and <= RunOptions.MaxWindowSide)
            return (w, h);
        r.AddError($"--size needs a width and height in pixels from {RunOptions.MinWindowSide} to {RunOptions.MaxWindowSide}, as in 1920x1080 (got '{text}')");
        return null;
    }

    private static int ParsePort(ArgumentResult r, string text, string option)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535)
            return port;
        r.AddError($"{option} needs a port number from 1 to 65535 (got '{text}')");
        // The return type has no null, so 0 stands in after the recorded error, which stops Parse
        // before the value is used.
        return 0;
    }

    /// <summary>
    /// "host:7000" gives host and 7000; "[::1]:7000" gives ::1 and 7000; "[::1]" and "::1" both
    /// give ::1 with the default port. It runs after the library's parsing, so it throws instead of
    /// recording an error.
    /// </summary>
    private static (string Address, int Port) SplitAddress(string text, string option)
    {
        // The last colon counts as a port separator if it is the only one or follows a closing
        // bracket. In "::1" it is neither, so the whole text is the address.
        int colon = text.LastIndexOf(':');
        // A bare IPv6 address has colons of its own; only "[addr]:port" or "host:port" carry a port.
        bool hasPort = colon >= 0 && (text.IndexOf(':') == colon || (colon > 0 && text[colon - 1] == ']'));
        string address = hasPort ? text[..colon] : text;
        if (address.StartsWith('[') && address.EndsWith(']'))
            address = address[1..^1];
        // Catches ":7000", where the text before the colon is empty, and "[]", which is empty once
        // its brackets are gone.
        if (string.IsNullOrWhiteSpace(address))
            throw new UsageException($"{option} needs an address (got '{text}')");
        if (!hasPort)
            return (address, RunOptions.DefaultPort);
        var portText = text[(colon + 1)..];
        // A trailing colon, as in "host:", leaves an empty port text, which fails here and does
        // not fall back to the default port.
        if (!int.TryParse(portText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) || port is <= 0 or > 65535)
            throw new UsageException($"{option} needs a port number from 1 to 65535 (got '{portText}')");
        return (address, port);
    }
}
