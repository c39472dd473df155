using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// "Play again" on the result card: the scene starts over as "back to menu" does, and this device
/// takes up its part of the same match again at once: the host hosts on the same port (and starts
/// its computer opponent again if it had one), the joining player joins the same address.
/// </summary>
public sealed class Rematch : Behaviour
{
    public Button? playAgainButton;

    /// <summary>Set when this program starts a computer opponent for the session it hosts; cleared when a scene of this kind is made.</summary>
    private ref bool againstComputer => ref BattleState.Of(World).againstComputer;

    /// <summary>The session to take up again when the next two-player scene starts: it outlives the scene.</summary>
    private ref Pending? pending => ref MatchSettings.Of(World).rematch;

    internal sealed record Pending(NetworkRole Role, string Address, int Port, bool Computer);

    protected override void OnCreate()
    {
        // A fresh scene plays nobody until a session says so. (The program's own first computer
        // opponent is asked for after the scene is made, so it is not lost here.)
        againstComputer = false;
    }

    protected override void OnStart()
    {
        playAgainButton?.onClick.Add(PlayAgain);
        var again = pending;
        pending = null;
        var session = NetworkSession.Of(World);
        if (again is null || session is null || session.Role != NetworkRole.None)
            return;
        if (again.Role == NetworkRole.Host)
        {
            if (session.StartHost(again.Port, out _) && again.Computer)
                ComputerOpponentStarter.Of(World)?.Start(again.Port);
        }
        else
        {
            session.StartClient(again.Address, again.Port);
        }
    }

    /// <summary>Remembers this device's part in the match, then starts the scene over.</summary>
    public void PlayAgain()
    {
        var session = NetworkSession.Of(World);
        var players = new List<GameManagerMultiplayer>();
        World.FindObjectsOfType(players);
        var own = players.Find(p => p.isLocalPlayer);
        if (session is null || own is null || own.result is null || session.StartedAs == NetworkRole.None)
            return;
        pending = new Pending(session.StartedAs, session.Address, session.Port, againstComputer && session.StartedAs == NetworkRole.Host);
        own.backToMenu();
    }
}
