using Siegefield.Engine.Core;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// What this program's two-player battles are set to for its whole run, whatever scene is loaded:
/// the hosted battles' time limit and how long a battle waits for a lost player (the program's
/// options set them), and the match "Play again" takes up in the next scene.
/// </summary>
public sealed class MatchSettings
{
    /// <summary>Regular time of the battles this program hosts; overtime is a quarter of it.</summary>
    public float limitSeconds = MatchClock.DefaultLimitSeconds;

    /// <summary>How long this device's battle waits for a lost link (tests shorten it).</summary>
    public double HoldSeconds = GameManagerMultiplayer.DefaultHoldSeconds;

    /// <summary>The session to take up again when the next two-player scene starts.</summary>
    internal Rematch.Pending? rematch;

    /// <summary>The world's settings, made with the defaults on first use.</summary>
    public static MatchSettings Of(World world)
    {
        var settings = world.Service<MatchSettings>();
        if (settings is null)
        {
            settings = new MatchSettings();
            world.AddService(settings);
        }
        return settings;
    }
}
