using Siegefield.Engine.Core;
using Siegefield.Engine.UI;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// The parts of the two-player screen that the match flow, the command post, the match clock and
/// the watcher's view work with, handed over by the scene that builds them (one per scene load,
/// like every scene service). Each part keeps its object name, given beside it, for input scripts
/// and tests that press or find it by name; the game itself reaches it only through here. A part
/// this screen was built without stays null, and the game carries on without it.
/// </summary>
public sealed class TwoPlayerHud
{
    public static TwoPlayerHud Of(World world) => world.SceneService<TwoPlayerHud>();

    // ---------------------------------------------------------------- the match flow's

    /// <summary>"Lobby camera": the scene's own view of the field until a player's camera takes over.</summary>
    public GameObject? LobbyCamera;

    /// <summary>"Connection": the waiting panel, faded out once both players are there.</summary>
    public GameObject? ConnectionPanel;

    /// <summary>"Left castle strength text" and "Right castle strength text": the own castle on the left.</summary>
    public Text? LeftCastleStrengthText;

    public Text? RightCastleStrengthText;

    /// <summary>"Left castle strength bar" and "Right castle strength bar".</summary>
    public Image? LeftCastleStrengthBar;

    public Image? RightCastleStrengthBar;

    /// <summary>"Left castle caption" and "Right castle caption": whose castle each gauge shows.</summary>
    public Text? LeftCastleCaption;

    public Text? RightCastleCaption;

    /// <summary>"Battle result": the result panel.</summary>
    public GameObject? ResultPanel;

    /// <summary>"result title", "duration", "killed enemies" and "killed allies": the result's figures.</summary>
    public Text? ResultTitle;

    public Text? ResultDuration;

    public Text? ResultKilledEnemies;

    public Text? ResultKilledAllies;

    /// <summary>"Enemies killed caption" and "Allies lost caption": the kill counts' captions, which a watcher renames.</summary>
    public Text? KilledEnemiesCaption;

    public Text? AlliesLostCaption;

    /// <summary>"result reason": how the battle was decided.</summary>
    public Text? ResultReason;

    /// <summary>"Back to menu button".</summary>
    public Button? BackToMenuButton;

    /// <summary>"Connection lost notice": the holder that stays shown; its one child is the banner.</summary>
    public GameObject? LinkLostNotice;

    // ---------------------------------------------------------------- the command post's

    /// <summary>"Gold text", "Gold bar" and its plate "Gold bar back": the purse.</summary>
    public Text? GoldText;

    public Image? GoldBar;

    public Image? GoldBarBack;

    /// <summary>"Character panel" and its row "Character buttons", where the roster's buttons are made.</summary>
    public GameObject? CharacterPanel;

    public GameObject? CharacterButtons;

    /// <summary>"Bomb button", "Character selection button".</summary>
    public Button? BombButton;

    public Button? SelectButton;

    /// <summary>"Loading bar" on its plate "Loading bar plate": the bomb's load.</summary>
    public Image? LoadingBar;

    public GameObject? LoadingBarPlate;

    /// <summary>"Bomb range": the light that shows where an armed bomb would fall.</summary>
    public GameObject? BombRange;

    /// <summary>"target": the order marker, shown where the last move order points.</summary>
    public GameObject? Marker;

    /// <summary>"gold warning", "Unit deploy warning 1" and "Unit deploy warning 2": the notices.</summary>
    public GameObject? GoldWarning;

    public GameObject? DeployWarning1;

    public GameObject? DeployWarning2;

    /// <summary>"Kills list": where each kill gets a line.</summary>
    public GameObject? KillsList;

    // ---------------------------------------------------------------- the match clock's

    /// <summary>"Battle clock text": the time left.</summary>
    public Text? ClockText;

    /// <summary>"Overtime line": shown in overtime.</summary>
    public GameObject? OvertimeLine;

    /// <summary>"Paused banner", with its second line "Who".</summary>
    public GameObject? PausedBanner;

    public Text? PausedWho;

    /// <summary>"Pause button": the host's alone.</summary>
    public Button? PauseButton;

    /// <summary>"Speed 1x button" to "Speed 3x button": for a host playing the computer.</summary>
    public Button?[] SpeedButtons = new Button?[MatchClock.MaxSpeed];
}
