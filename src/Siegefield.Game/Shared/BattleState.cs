using Siegefield.Engine.Core;

namespace Siegefield.Game.Shared;

/// <summary>
/// How the battle in the loaded scene stands: the player's purse, the kills, the result and the
/// panels that cover the field. One per scene, made fresh on each scene load, so nothing of one
/// battle is left for the next, and two worlds in one program (two devices under test, say) each
/// have their own. The members keep the names the battle's rules use.
/// </summary>
public sealed class BattleState
{
    /// <summary>The player's purse in a single-player battle (a two-player battle keeps one per side on each side's manager).</summary>
    public int gold;

    /// <summary>Enemies the player's side has killed in this battle.</summary>
    public int enemiesKilled;

    /// <summary>The player lost (castle taken or surrendered).</summary>
    public bool gameOver;

    /// <summary>The player won.</summary>
    public bool victory;

    /// <summary>The start panel with the mission, shown until the battle begins.</summary>
    public GameObject? StartMenu;

    /// <summary>The settings screen's content, shown over the battle while open.</summary>
    public GameObject? settingsMenu;

    /// <summary>The gems this battle's victory granted; -1 while none (no victory yet, or no shop).</summary>
    public int gemsGranted = -1;

    /// <summary>The canvas drawn over the battle (the settings screen's), where a dragged roster picture hangs.</summary>
    public GameObject? overlay;

    /// <summary>The battle begins (the start panel's button): the command post brings its roster in.</summary>
    public event Action? BattleBegins;

    public void Begin() => BattleBegins?.Invoke();

    /// <summary>The challenge this battle was started from (its roster is the code's); null for a battle of the campaign.</summary>
    public ChallengeCode? challenge;

    /// <summary>A two-player battle has its result.</summary>
    public bool battleEnded;

    /// <summary>This program started a computer opponent for the two-player session it hosts.</summary>
    public bool againstComputer;

    public static BattleState Of(World world) => world.SceneService<BattleState>();
}
