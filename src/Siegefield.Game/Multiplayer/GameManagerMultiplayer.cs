using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// The match flow of a two-player battle, on the player object. This file holds its message,
/// <see cref="RpcEndBattle"/>, and the result it carries; the panels, the castle strengths and the
/// clock come with the two-player battle.
/// </summary>
public sealed class GameManagerMultiplayer : NetworkBehaviour
{
    public static readonly int RpcEndBattleId;

    public static GameObject? connectionPanel;

    public static bool battleEnded;

    static GameManagerMultiplayer()
    {
        RpcEndBattleId = -1983916098;
        NetworkMessages.RegisterClientCall(typeof(GameManagerMultiplayer), RpcEndBattleId, nameof(RpcEndBattle), ReceiveRpcEndBattle);
        NetworkMessages.RegisterClass(nameof(GameManagerMultiplayer));
    }

    public float fadespeed;
    public GameObject? cam;

    /// <summary>The figures the battle ended with on this device, once it has ended.</summary>
    [NonSerialized] public BattleResult? result;

    [NonSerialized] private bool fading;
    [NonSerialized] private float alpha;
    [NonSerialized] private float battleDuration;
    [NonSerialized] private bool gameStarted;
    [NonSerialized] private readonly List<GameManagerMultiplayer> players = new();

    public float BattleDuration => battleDuration;

    public bool GameStarted => gameStarted;

    /// <summary>The own player object's camera is the device's view; the waiting panel is found.</summary>
    protected override void OnStart()
    {
        // Which player is which comes from the session, not from how many player objects are
        // here yet: a player joining in the host's first frame is there before the host's own
        // object starts, and counting would take the host for the joining player.
        bool player1 = isServer == isLocalPlayer;
        TagCastleParts(player1 ? Tags.Player1Castle : Tags.Player2Castle);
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
        Find(Shared.Names.LobbyCamera)?.SetActive(false);
        connectionPanel = Find("Connection");
        alpha = connectionPanel?.GetComponent<PanelOpacity>()?.alpha ?? 1f;
        battleEnded = false;
    }

    /// <summary>
    /// The own player object holds the clock until the other player is there, then starts it,
    /// hides the connection menu and fades the waiting panel out. The strengths and the end of
    /// the battle come with the two-player battle.
    /// </summary>
    protected override void OnUpdate()
    {
        if (!isLocalPlayer)
            return;
        World.FindObjectsOfType(players);
        if (players.Count == 2)
        {
            gameStarted = true;
            if (!battleEnded)
                battleDuration += Time.deltaTime;
            if (connectionPanel.Present() && connectionPanel!.activeSelf && !fading)
            {
                Time.timeScale = 1f;
                fading = true;
                FindObjectOfType<ConnectionMenu>()?.SetShown(false);
            }
            if (fading && alpha > 0f)
            {
                alpha -= Time.deltaTime * fadespeed;
                var opacity = connectionPanel?.GetComponent<PanelOpacity>();
                if (opacity is not null)
                    opacity.alpha = alpha;
            }
            else if (alpha <= 0f)
            {
                fading = false;
                connectionPanel?.SetActive(false);
            }
        }
        else if (!gameStarted)
        {
            Time.timeScale = 0f;
        }
    }

    /// <summary>Every direct child without a camera is a castle part of this player.</summary>
    private void TagCastleParts(string castleTag)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.GetComponent<Camera>() is null)
                child.tag = castleTag;
        }
    }

    public void RpcEndBattle(float player1Castle, float player2Castle, float duration, int player1kills, int player2kills)
    {
        if (!BeginClientCall(RpcEndBattleId, nameof(RpcEndBattle), out var w))
            return;
        w.WriteFloat(player1Castle);
        w.WriteFloat(player2Castle);
        w.WriteFloat(duration);
        w.WriteInt32(player1kills);
        w.WriteInt32(player2kills);
        SendClientCall();
    }

    private static void ReceiveRpcEndBattle(NetworkBehaviour target, ref NetReader r)
    {
        float p1 = r.ReadFloat(), p2 = r.ReadFloat(), duration = r.ReadFloat();
        int k1 = r.ReadInt32(), k2 = r.ReadInt32();
        if (r.End())
            ((GameManagerMultiplayer)target).OnRpcEndBattle(p1, p2, duration, k1, k2);
    }

    /// <summary>Every device: the device's own player object (the top of the main camera) ends its battle.</summary>
    public void OnRpcEndBattle(float player1Castle, float player2Castle, float duration, int player1kills, int player2kills)
    {
        var camera = World.MainCamera;
        if (camera is null)
            return;
        var top = camera.transform;
        while (top.parent is not null)
            top = top.parent;
        top.gameObject.GetComponent<GameManagerMultiplayer>()?.endBattle(player1Castle, player2Castle, duration, player1kills, player2kills);
    }

    public void endBattle(float player1Castle, float player2Castle, float duration, int player1kills, int player2kills)
    {
        if (battleEnded || !isLocalPlayer)
            return;
        result = new BattleResult(player1Castle, player2Castle, duration, player1kills, player2kills);
        battleEnded = true;
    }
}

/// <summary>The five figures of <see cref="GameManagerMultiplayer.RpcEndBattle"/>.</summary>
public sealed record BattleResult(float Player1Castle, float Player2Castle, float Duration, int Player1Kills, int Player2Kills);
