using System.Text;
using System.Text.Json;
using Siegefield.Engine.Core;
using Siegefield.Engine.Quality;
using Siegefield.Game.Battle;
using Siegefield.Game.Multiplayer;

namespace Siegefield.Desktop;

/// <summary>
/// The JSON summary written when a run ends. Everything but the step times comes from the world,
/// so two runs with the same seed and fixed step write the same report apart from msPerFrame.
/// </summary>
internal static class RunReport
{
    public static string Build(World world, int frames, StepTimes times, double? framesPerSecond = null, bool? soundDevice = null, Engine.Input.InputScriptException? scriptError = null)
    {
        var facts = BattleReport.Read(world);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("scene", world.SceneName);
            json.WriteNumber("frames", frames);
            json.WriteNumber("seconds", world.Time.time);
            json.WriteStartObject("tags");
            foreach (var (tag, count) in CountTags(world))
                json.WriteNumber(tag, count);
            json.WriteEndObject();
            json.WriteStartObject("castleStrength");
            foreach (var tag in SortedKeys(facts.CastleStrength.Keys))
                json.WriteNumber(tag, facts.CastleStrength[tag]);
            json.WriteEndObject();
            json.WriteNumber("gold", facts.Gold);
            json.WriteNumber("enemiesKilled", facts.EnemiesKilled);
            json.WriteBoolean("gameOver", facts.GameOver);
            json.WriteBoolean("victory", facts.Victory);
            // A campaign battle's stars for this battle: 0 until it is won (and outside the campaign).
            json.WriteNumber("stars", Game.Progression.CampaignBattle.Of(world)?.StarsEarned ?? 0);
            // A campaign battle's challenge code (null outside the campaign).
            if (Game.Progression.BattleChallenge.Of(world) is { } challenge)
                json.WriteString("challenge", challenge.Code.Encode());
            else
                json.WriteNull("challenge");
            WaveReport.Write(json, world);
            WriteSettings(json, world);
            json.WriteStartObject("msPerFrame");
            json.WriteNumber("median", Math.Round(times.Median, 4));
            json.WriteNumber("p99", Math.Round(times.P99, 4));
            json.WriteEndObject();
            // Window runs only: frames drawn per second of wall time, simulation and picture together.
            if (framesPerSecond is { } fps)
                json.WriteNumber("framesPerSecond", Math.Round(fps, 1));
            // Window runs only: whether a sound device opened and played the run's sound.
            if (soundDevice is { } device)
                json.WriteBoolean("soundDevice", device);
            WriteScriptError(json, scriptError);
            WriteNetwork(json, world, Engine.Networking.NetworkSession.Of(world));
            WriteTwoPlayer(json, world);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>The input script's line that could not be done (null when the script ran, or there was none).</summary>
    private static void WriteScriptError(Utf8JsonWriter json, Engine.Input.InputScriptException? error)
    {
        if (error is null)
        {
            json.WriteNull("scriptError");
            return;
        }
        json.WriteStartObject("scriptError");
        json.WriteNumber("line", error.Line);
        if (error.Text is { } text)
            json.WriteString("text", text);
        else
            json.WriteNull("text");
        json.WriteString("problem", error.Problem ?? error.Message);
        json.WriteEndObject();
    }

    /// <summary>The settings the platform runs with at the end of the run, as the settings screen applied them.</summary>
    private static void WriteSettings(Utf8JsonWriter json, World world)
    {
        var q = QualitySettings.Of(world);
        json.WriteStartObject("settings");
        json.WriteNumber("quality", q.QualityLevel);
        json.WriteNumber("antiAliasing", q.AntiAliasing);
        json.WriteNumber("vsync", q.VSyncCount);
        json.WriteNumber("textureQuality", q.TextureLimit);
        json.WriteNumber("anisotropicFiltering", (int)q.Anisotropic);
        json.WriteNumber("shadowDistance", q.ShadowDistance);
        json.WriteNumber("shadowCascades", q.ShadowCascades);
        json.WriteNumber("shadowProjection", (int)q.Projection);
        json.WriteNumber("blendWeights", q.BlendWeights);
        json.WriteNumber("ambientLight", q.AmbientLight.r);
        json.WriteNumber("volume", q.Volume);
        json.WriteNumber("camMoveSpeed", Game.Shared.PlayerSettings.Of(world).movespeed);
        json.WriteNumber("camZoomSpeed", Game.Shared.PlayerSettings.Of(world).zoomSpeed);
        json.WriteNumber("camMouseSensitivity", Game.Shared.PlayerSettings.Of(world).mouseSensitivity);
        json.WriteNumber("camClampAngle", Game.Shared.PlayerSettings.Of(world).clampAngle);
        json.WriteEndObject();
    }

    /// <summary>Session runs only: how the two-player session stood when the run ended.</summary>
    private static void WriteNetwork(Utf8JsonWriter json, World world, Engine.Networking.NetworkSession? session)
    {
        if (session is null || session.StartedAs == Engine.Networking.NetworkRole.None)
            return;
        json.WriteStartObject("network");
        json.WriteString("role", session.StartedAs == Engine.Networking.NetworkRole.Host ? "host" : session.IsSpectator ? "spectator" : "client");
        json.WriteNumber("playersPresent", session.PlayersPresent);
        json.WriteNumber("messagesDropped", session.MessagesDropped);
        json.WriteNumber("requestsRefused", session.RequestsRefused);
        if (session.DisconnectReason is null)
            json.WriteNull("disconnectReason");
        else
            json.WriteString("disconnectReason", session.DisconnectReason);
        // What the connection menu's status line says, and whether the menu is on the screen.
        json.WriteString("status", session.Status);
        json.WriteBoolean("connectionMenu", world.FindObjectOfType<ConnectionMenu>() is { } menu && menu.panel is { activeInHierarchy: true });
        json.WriteStartObject("received");
        json.WriteNumber("spawns", session.Received.Spawns);
        json.WriteNumber("removals", session.Received.Removals);
        json.WriteNumber("commands", session.Received.Commands);
        json.WriteNumber("clientCalls", session.Received.ClientCalls);
        json.WriteNumber("stateUpdates", session.Received.StateUpdates);
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>Two-player battles only: the result as this device shows it (null while none), with both kill counts.</summary>
    private static void WriteTwoPlayer(Utf8JsonWriter json, World world)
    {
        if (TwoPlayerReport.Read(world) is not { } facts)
            return;
        if (facts.Result is null)
            json.WriteNull("result");
        else
            json.WriteString("result", facts.Result);
        json.WriteNumber("duration", Math.Round(facts.Duration, 3));
        json.WriteNumber("player1Kills", facts.Player1Kills);
        json.WriteNumber("player2Kills", facts.Player2Kills);
        json.WriteBoolean("battleEnded", facts.BattleEnded);
        // The strengths as this device last showed them (each device measures its own copies).
        json.WriteStartObject("shownCastleStrength");
        json.WriteNumber("player1", Math.Truncate(facts.Player1CastleStrength));
        json.WriteNumber("player2", Math.Truncate(facts.Player2CastleStrength));
        json.WriteEndObject();
    }

    /// <summary>Every tag present in the world (but "Untagged") with how many of its objects are shown, by name.</summary>
    internal static SortedDictionary<string, int> CountTags(World world)
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var obj in world.Objects)
        {
            if (obj.IsRemoved || obj.tag == GameObject.Untagged)
                continue;
            counts.TryGetValue(obj.tag, out var n);
            counts[obj.tag] = obj.activeInHierarchy ? n + 1 : n;
        }
        return counts;
    }

    private static List<string> SortedKeys(IEnumerable<string> keys)
    {
        var list = new List<string>(keys);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Writes the report to the file, or to <paramref name="stdout"/> for "-".</summary>
    public static void Write(string target, string report, TextWriter stdout)
    {
        if (target == "-")
        {
            stdout.Write(report);
            stdout.Flush();
        }
        else
            File.WriteAllText(target, report);
    }
}
