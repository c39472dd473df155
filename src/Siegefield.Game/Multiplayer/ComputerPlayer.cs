using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// The computer playing this device's side of a two-player battle. It plays by giving orders to
/// the same command post as a person, under the same rules (gold, own half, a loaded bomb): every second it
/// looks at the field, drops its bomb on the thickest crowd of enemies, chooses a unit type that
/// answers what it sees, and deploys it in front of its castle, opposite the weakest enemy castle
/// part, or in the way of enemies that came near its own castle.
/// </summary>
public sealed class ComputerPlayer : Behaviour
{
    /// <summary>Seconds of game time between two looks at the field.</summary>
    public float thinkSeconds = 1f;

    /// <summary>Enemies under one bomb worth dropping it for.</summary>
    public int bombCrowd = 3;

    [NonSerialized] private float untilNextLook;
    [NonSerialized] private readonly List<CharacterManagerMultiplayer> commands = new();
    [NonSerialized] private readonly List<GameObject> enemies = new();
    [NonSerialized] private readonly List<GameObject> own = new();

    protected override void OnUpdate()
    {
        untilNextLook -= Time.deltaTime;
        if (untilNextLook > 0f)
            return;
        untilNextLook = thinkSeconds;
        var command = LocalCommand();
        if (command is null || BattleState.Of(World).battleEnded)
            return;
        bool player1 = command.host;
        World.FindAllWithTag(player1 ? Tags.Player2Unit : Tags.Player1Unit, enemies);
        World.FindAllWithTag(player1 ? Tags.Player1Unit : Tags.Player2Unit, own);
        DropBomb(command);
        Deploy(command, player1);
    }

    private CharacterManagerMultiplayer? LocalCommand()
    {
        World.FindObjectsOfType(commands);
        foreach (var c in commands)
            if (c.isLocalPlayer)
                return c;
        return null;
    }

    private void DropBomb(CharacterManagerMultiplayer command)
    {
        if (command.BombProgress < 1f)
            return;
        float radius = command.BombRange * 0.5f;
        int best = 0;
        Vector3 at = default;
        foreach (var e in enemies)
        {
            int near = 0;
            foreach (var other in enemies)
                if (Vector3.Distance(e.transform.position, other.transform.position) <= radius)
                    near++;
            if (near > best)
            {
                best = near;
                at = e.transform.position;
            }
        }
        if (best >= bombCrowd)
            command.TryDropBomb(at);
    }

    private void Deploy(CharacterManagerMultiplayer command, bool player1)
    {
        int unit = ChooseUnit(command);
        if (unit < 0 || command.gold < command.troops[unit].troopCosts)
            return;
        float ownX = command.transform.position.X;
        // Enemies near the own castle are met where they are; otherwise soldiers go for the weakest part.
        float z = WeakestEnemyPartZ(player1);
        float x = ownX * 0.6f;
        foreach (var e in enemies)
        {
            var p = e.transform.position;
            if (MathF.Abs(p.X - ownX) < 14f)
            {
                z = p.Z;
                x = ownX * 0.75f;
                break;
            }
        }
        z = Math.Clamp(z + Random.Range(-2f, 2f), -20f, 20f);
        command.TryDeploy(new Vector3(x, 0, z), unit);
    }

    /// <summary>
    /// The unit type to save for: knights against numbers, archers against giants, a giant when
    /// rich, a wizard now and then, knights otherwise. Index into the roster, or -1 when none fits.
    /// </summary>
    private int ChooseUnit(CharacterManagerMultiplayer command)
    {
        int giants = 0;
        foreach (var e in enemies)
            if (e.GetComponent<CharacterMultiplayer>()?.unitType == "Giant")
                giants++;
        int wizards = 0;
        foreach (var o in own)
            if (o.GetComponent<CharacterMultiplayer>()?.wizard == true)
                wizards++;
        string wanted = enemies.Count > own.Count + 2 ? "Knight"
            : giants > 0 ? "Archer"
            : command.gold >= 700 ? "Giant"
            : wizards < 2 && own.Count >= 3 ? "Wizard"
            : "Knight";
        int fallback = -1;
        for (int i = 0; i < command.troops.Count; i++)
        {
            var stats = command.troops[i].deployableTroops?.GetComponentInChildren<CharacterMultiplayer>();
            if (stats?.unitType == wanted)
                return i;
            if (fallback < 0 && stats is not null)
                fallback = i;
        }
        return fallback;
    }

    private float WeakestEnemyPartZ(bool player1)
    {
        var parts = World.FindAllWithTag(player1 ? Tags.Player2Castle : Tags.Player1Castle);
        float weakest = float.PositiveInfinity;
        float z = 0f;
        foreach (var part in parts)
        {
            var castle = part.GetComponent<Castle>();
            if (castle is not null && castle.lives > 0f && castle.lives < weakest)
            {
                weakest = castle.lives;
                z = part.transform.position.Z;
            }
        }
        return z;
    }
}
