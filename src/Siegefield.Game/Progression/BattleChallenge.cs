using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Progression;

/// <summary>
/// A campaign battle's challenge code, on the battle's command post: the level, the difficulty, the
/// seed it started from and the unit types its roster offered. When the battle ends the end panels
/// show it, for the player to send to a friend. A battle started from a code (<see cref="playing"/>)
/// is that challenge: its roster is the code's whatever the shop holds, and it earns nothing.
/// </summary>
public sealed class BattleChallenge : Behaviour
{
    public int level;
    public Difficulty difficulty;
    public int seed;

    /// <summary>The challenge this battle was started from; null for a battle of the campaign.</summary>
    public ChallengeCode? playing;

    /// <summary>The end panels' lines with the code, filled in when the battle ends.</summary>
    public Text?[] codeTexts = [];

    private CharacterManager? command;
    private bool shown;

    public static BattleChallenge? Of(World world) => world.FindObjectOfType<BattleChallenge>();

    public bool IsChallenge => playing is not null;

    /// <summary>The battle as a code: its roster is the unit types it has buttons for (the knight always).</summary>
    public ChallengeCode Code
    {
        get
        {
            if (playing is { } challenge)
                return challenge;
            int roster = 1;
            var troops = (command ?? gameObject.GetComponent<CharacterManager>())?.troops;
            if (troops is not null)
                for (int i = 1; i < troops.Count && i < ChallengeCode.UnitTypes; i++)
                    if (troops[i].button.Present())
                        roster |= 1 << i;
            return new ChallengeCode(level, difficulty, seed, roster);
        }
    }

    protected override void OnCreate() => BattleState.Of(World).challenge = playing;

    protected override void OnStart() => command = gameObject.GetComponent<CharacterManager>();

    protected override void OnUpdate()
    {
        if (shown || !(BattleState.Of(World).victory || BattleState.Of(World).gameOver))
            return;
        shown = true;
        string line = CodeLine(Code.Encode(), IsChallenge);
        foreach (var text in codeTexts)
            if (text is not null)
                text.text = line;
    }

    /// <summary>What an end panel says of the battle's code.</summary>
    public static string CodeLine(string code, bool challenge) => (challenge ? "Challenge " : "Challenge code ") + code;
}
