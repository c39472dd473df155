using Siegefield.Engine.Core;
using Siegefield.Engine.UI;

namespace Siegefield.Game.Battle;

/// <summary>
/// The parts of a single-player battle's screen that the battle manager and the command post work
/// with, handed over by the scene that builds them (one per scene load, like every scene service).
/// Each part keeps its object name, given beside it, for input scripts and tests that press or find
/// it by name; the game itself reaches it only through here. A part this screen was built without
/// stays null, and the game carries on without it.
/// </summary>
public sealed class BattleHud
{
    public static BattleHud Of(World world) => world.SceneService<BattleHud>();

    // ---------------------------------------------------------------- the manager's panels

    /// <summary>"Start panel": the paused screen with the mission, faded out when the battle starts.</summary>
    public GameObject? StartPanel;

    /// <summary>"Game panel": everything shown during the battle.</summary>
    public GameObject? GamePanel;

    /// <summary>"Game over panel" and "Victory panel": the two ends.</summary>
    public GameObject? GameOverPanel;

    public GameObject? VictoryPanel;

    /// <summary>"Mission": the panel the Mission button opens, its words in a child "Mission text".</summary>
    public GameObject? MissionPanel;

    /// <summary>"Character panel": the roster's panel, which Show/hide units hides.</summary>
    public GameObject? CharacterPanel;

    /// <summary>"Show/hide units" and "Show/hide minimap": switches whose first label is the sign "-" or "+".</summary>
    public GameObject? ShowHideUnitsButton;

    public GameObject? ShowHideMinimapButton;

    /// <summary>"Amount of units label": both armies' sizes, written into its first label.</summary>
    public GameObject? UnitCounts;

    /// <summary>"Player castle strength text" and "Enemy castle strength text": each castle's strength in figures.</summary>
    public Text? PlayerCastleStrengthText;

    public Text? EnemyCastleStrengthText;

    /// <summary>"Player castle strength bar" and "Enemy castle strength bar": the same as filled bars.</summary>
    public Image? PlayerCastleStrengthBar;

    public Image? EnemyCastleStrengthBar;

    /// <summary>"Minimap camera": draws the minimap; the zoom sets its size.</summary>
    public Camera? MinimapCamera;

    // ---------------------------------------------------------------- the command post's

    /// <summary>"Character buttons": the row the roster's buttons are made in.</summary>
    public GameObject? CharacterButtons;

    /// <summary>"gold text": the purse.</summary>
    public Text? GoldText;

    /// <summary>"added gold text": shown a moment at each income.</summary>
    public GameObject? AddedGoldText;

    /// <summary>"gold alert" and "maxtroops": the notices for a purse too thin and an army too big.</summary>
    public GameObject? GoldAlert;

    public GameObject? MaxTroops;

    /// <summary>"Loading bar": the bomb's load.</summary>
    public Image? LoadingBar;

    /// <summary>"Bomb button" and "Character selection button".</summary>
    public Button? BombButton;

    public Button? SelectButton;

    /// <summary>"Bomb range": the light that shows where an armed bomb would fall.</summary>
    public GameObject? BombRange;

    /// <summary>"target": the order marker, shown where the last move order points.</summary>
    public GameObject? Marker;

    /// <summary>"Unit shop": the shop over the start panel; a battle without one offers every unit type.</summary>
    public GameObject? UnitShop;

    /// <summary>"Mobile": the touch overlay, built only with touch controls.</summary>
    public GameObject? TouchOverlay;
}
