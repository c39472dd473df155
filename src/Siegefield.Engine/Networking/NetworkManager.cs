using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Networking;

/// <summary>
/// A two-player scene's network set-up: the player template, the other templates the host may
/// spawn, and where each player's object stands. When the scene is created it hands them to the
/// world's session, in the same order on both devices, which is what gives templates their ids.
/// </summary>
public sealed class NetworkManager : Behaviour
{
    public GameObject? playerPrefab;

    public List<GameObject> spawnPrefabs = new();

    /// <summary>Player n (0 the host's) stands at entry n, rotated by the same entry of <see cref="playerRotations"/>.</summary>
    public List<Vector3> playerPositions = new();

    public List<Quaternion> playerRotations = new();

    protected internal override void OnCreate()
    {
        var session = NetworkSession.Of(World);
        if (session is null)
            return;
        // A session still running keeps the templates it has (both devices registered the same).
        if (session.Role != NetworkRole.None && session.Templates.Count > 0)
            return;
        session.ClearTemplates();
        if (playerPrefab is not null)
            session.RegisterTemplate(playerPrefab);
        foreach (var t in spawnPrefabs)
            session.RegisterTemplate(t);
        session.PlayerTemplate = playerPrefab;
        session.PlayerPlacement = Placement;
    }

    private (Vector3, Quaternion) Placement(int player)
    {
        var position = player < playerPositions.Count ? playerPositions[player] : playerPrefab!.transform.LocalPosition;
        var rotation = player < playerRotations.Count ? playerRotations[player] : playerPrefab!.transform.LocalRotation;
        return (position, rotation);
    }
}
