using Siegefield.Engine.Core;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// Starts a computer player that joins this host on a port. A program that can start one (a
/// second process of itself) hangs this on the world; without it, the connection menu offers no
/// "Play against the computer" and "Play again" hosts alone.
/// </summary>
public sealed class ComputerOpponentStarter
{
    private readonly Action<int> start;

    public ComputerOpponentStarter(Action<int> start) => this.start = start;

    /// <summary>The world's starter, or null when its program cannot start a computer player.</summary>
    public static ComputerOpponentStarter? Of(World world) => world.Service<ComputerOpponentStarter>();

    /// <summary>Starts a computer player that joins the host on <paramref name="port"/>.</summary>
    public void Start(int port) => start(port);
}
