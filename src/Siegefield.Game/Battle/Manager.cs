using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Battle;

/// <summary>
/// Runs one single-player battle: the paused start screen with the mission, the fade into battle,
/// castle strengths and unit counts every frame, and the end by defeat or by the mission.
/// How the battle stands (purse, kills, result) is the scene's <see cref="BattleState"/>.
/// </summary>
public sealed class Manager : Behaviour
{
    public const string DestroyCastleText = "Destroy castle of the opponent";
    public const string NoMissionText = "No mission";

    public bool destroyCastle;
    public int killEnemies;
    public int timeSeconds;

    /// <summary>The mission in the battle's own words for the mission panel; empty: the words <see cref="MissionText"/> builds.</summary>
    public string missionWords = "";

    /// <summary>Start panel fade, opacity units per second.</summary>
    public float fadespeed;

    /// <summary>The campaign difficulty this battle is played at: the scene sets it from the store when it is built.</summary>
    public Difficulty difficulty = Difficulty.Normal;

    public GameObject? Minimap;
    public Slider? minimapZoomSlider;

    private GameObject? GameOverMenu;
    private GameObject? VictoryMenu;
    private GameObject? GamePanel;
    private GameObject? characterButtons;
    public bool fading;
    private bool showMinimap;
    private GameObject? showHideUnitsButton;
    private GameObject? showHideMinimapButton;
    private GameObject? unitsLabel;
    private Camera? miniMapCamera;
    private GameObject? missionPanel;
    private float playerCastleStrengthStart;
    private float enemyCastleStrengthStart;
    private float playerCastleStrength;
    private float enemyCastleStrength;
    private float time;

    /// <summary>How this battle stands: purse, kills, result, start panel.</summary>
    private BattleState battle => BattleState.Of(World);

    [NonSerialized] private Text? unitsText;
    [NonSerialized] private Text? playerStrengthText;
    [NonSerialized] private Text? enemyStrengthText;
    [NonSerialized] private Image? playerBar;
    [NonSerialized] private Image? enemyBar;
    [NonSerialized] private PanelOpacity? startOpacity;
    /// <summary>
    /// Working list for both sides' castle sums. It can be shared because CastleStrength empties it
    /// before returning.
    /// </summary>
    [NonSerialized] private readonly List<GameObject> castleParts = new();
    /// <summary>
    /// No count can be -1, so the first update writes the label even when both sides have 0 units.
    /// The strength fields below start at int.MinValue for the same reason.
    /// </summary>
    [NonSerialized] private int shownPlayerUnits = -1;
    [NonSerialized] private int shownEnemyUnits = -1;
    [NonSerialized] private int shownPlayerStrength = int.MinValue;
    [NonSerialized] private int shownEnemyStrength = int.MinValue;

    /// <summary>Battle time in game seconds since the manager started.</summary>
    public float BattleTime => time;

    /// <summary>Each side's castle strength now and when the battle scene started.</summary>
    public float PlayerCastleStrength => playerCastleStrength;

    public float EnemyCastleStrength => enemyCastleStrength;

    public float PlayerCastleStrengthStart => playerCastleStrengthStart;

    public float EnemyCastleStrengthStart => enemyCastleStrengthStart;

    protected override void OnCreate()
    {
        // Paused from the moment the scene exists: the start step pauses too, but only after the
        // first frame's time has been taken, which would let that one frame run.
        Time.timeScale = 0f;
        var hud = BattleHud.Of(World);
        characterButtons = hud.CharacterPanel;
        showHideUnitsButton = hud.ShowHideUnitsButton;
        showHideMinimapButton = hud.ShowHideMinimapButton;
        unitsLabel = hud.UnitCounts;
        miniMapCamera = hud.MinimapCamera;
        battle.StartMenu = hud.StartPanel;
        GameOverMenu = hud.GameOverPanel;
        VictoryMenu = hud.VictoryPanel;
        GamePanel = hud.GamePanel;
        missionPanel = hud.MissionPanel;

        unitsText = unitsLabel?.GetComponentInChildren<Text>();
        playerStrengthText = hud.PlayerCastleStrengthText;
        enemyStrengthText = hud.EnemyCastleStrengthText;
        playerBar = hud.PlayerCastleStrengthBar;
        enemyBar = hud.EnemyCastleStrengthBar;
        startOpacity = battle.StartMenu?.GetComponent<PanelOpacity>();
    }

    protected override void OnStart()
    {
        if (minimapZoomSlider is not null && miniMapCamera is not null)
            minimapZoomSlider.value = miniMapCamera.orthographicSize;
        Time.timeScale = 0f;
        battle.StartMenu?.SetActive(true);
        GameOverMenu?.SetActive(false);
        VictoryMenu?.SetActive(false);
        GamePanel?.SetActive(false);
        battle.gameOver = false;
        battle.victory = false;
        battle.enemiesKilled = 0;
        GetCastleStrength();
        playerCastleStrengthStart = playerCastleStrength;
        enemyCastleStrengthStart = enemyCastleStrength;
        var missionText = missionPanel?.Child("Mission text")?.GetComponent<Text>();
        if (missionText is not null)
            missionText.text = missionWords.Length > 0 ? missionWords : MissionText(destroyCastle, killEnemies, timeSeconds);
        missionPanel?.SetActive(false);
        time = 0f;
    }

    /// <summary>What the mission panel says for a mission.</summary>
    public static string MissionText(bool destroyCastle, int killEnemies, int timeSeconds)
    {
        // A castle mission hides the other goals in the text. Below that, a goal under 1 counts as
        // not set: 20 kills and 0 seconds gives "Kill 20 enemies."
        if (destroyCastle)
            return DestroyCastleText;
        if (killEnemies >= 1 && timeSeconds >= 1)
            return "- Kill " + NumberText.Int(killEnemies) + " enemies. \n- Battle at least " + NumberText.Int(timeSeconds) + " seconds.";
        if (killEnemies >= 1)
            return "Kill " + NumberText.Int(killEnemies) + " enemies.";
        if (timeSeconds >= 1)
            return "Battle at least " + NumberText.Int(timeSeconds) + " seconds.";
        return NoMissionText;
    }

    protected override void OnUpdate()
    {
        GetCastleStrength();
        ShowStrengths();

        time += Time.deltaTime;

        if (playerCastleStrength <= 0f)
        {
            Time.timeScale = 0f;
            battle.gameOver = true;
        }
        if (MissionMet())
        {
            Time.timeScale = 0f;
            battle.victory = true;
        }
        if (battle.gameOver && GameOverMenu is not null && !GameOverMenu.activeSelf)
        {
            GamePanel?.SetActive(false);
            GameOverMenu.SetActive(true);
            GameSounds.Flat(World, GameSound.Defeat);
        }
        if (battle.victory && VictoryMenu is not null && !VictoryMenu.activeSelf)
        {
            GamePanel?.SetActive(false);
            VictoryMenu.SetActive(true);
            GameSounds.Flat(World, GameSound.Victory);
        }

        FadeStartPanel();
        PlaceMinimap();
        ShowUnitCounts();
    }

    private bool MissionMet()
    {
        int k = battle.enemiesKilled;
        if (destroyCastle && enemyCastleStrength <= 0f)
            return true;
        if (killEnemies >= 1 && k >= killEnemies && (timeSeconds <= 0 || time > timeSeconds))
            return true;
        return killEnemies <= 0 && timeSeconds >= 1 && time > timeSeconds;
    }

    private void ShowStrengths()
    {
        // Texts change only when the whole number shown changes: no new strings every frame.
        int player = (int)MathF.Truncate(playerCastleStrength);
        // Truncation drops the fraction, so a castle with 0.4 left shows 0 although the defeat and
        // mission checks still count it as standing.
        int enemy = (int)MathF.Truncate(enemyCastleStrength);
        if (playerStrengthText is not null && player != shownPlayerStrength)
        {
            playerStrengthText.text = NumberText.Int(player);
            shownPlayerStrength = player;
        }
        if (enemyStrengthText is not null && enemy != shownEnemyStrength)
        {
            enemyStrengthText.text = NumberText.Int(enemy);
            shownEnemyStrength = enemy;
        }
        // The bar is the share of the starting strength: 75 left of 300 fills 0.25.
        if (enemyBar is not null)
            enemyBar.fillAmount = enemyCastleStrength / enemyCastleStrengthStart;
        if (playerBar is not null)
            playerBar.fillAmount = playerCastleStrength / playerCastleStrengthStart;
    }

    private void FadeStartPanel()
    {
        if (!fading || battle.StartMenu is null)
            return;
        float alpha = startOpacity?.alpha ?? 0f;
        if (alpha > 0f)
        {
            if (startOpacity is not null)
                startOpacity.alpha = alpha - Time.deltaTime * fadespeed;
        }
        else
        {
            fading = false;
            battle.StartMenu.SetActive(false);
            GamePanel?.SetActive(true);
        }
    }

    private void PlaceMinimap()
    {
        if (Minimap is null)
            return;
        bool covered = Shown(battle.StartMenu) || Shown(battle.settingsMenu) || Shown(GameOverMenu) || Shown(VictoryMenu);
        bool show = showMinimap && !covered;
        if (Minimap.activeSelf != show)
            Minimap.SetActive(show);
    }

    /// <summary>
    /// Checks the whole hierarchy, so a panel that is on but sits under a hidden parent does not
    /// cover the minimap.
    /// </summary>
    private static bool Shown(GameObject? panel) => panel.Present() && panel!.activeInHierarchy;

    private void ShowUnitCounts()
    {
        if (unitsText is null)
            return;
        int p = World.CountWithTag(Tags.Knight);
        int e = World.CountWithTag(Tags.Enemy);
        // Skips building a new string while neither count has changed.
        if (p == shownPlayerUnits && e == shownEnemyUnits)
            return;
        shownPlayerUnits = p;
        shownEnemyUnits = e;
        unitsText.text = "Player Units: " + NumberText.Int(p) + "  |  Enemy Units: " + NumberText.Int(e);
    }

    /// <summary>Sums the health of each side's castle parts that still stand.</summary>
    private void GetCastleStrength()
    {
        playerCastleStrength = SideStrength(Tags.PlayerCastle);
        enemyCastleStrength = SideStrength(Tags.EnemyCastle);
    }

    private float SideStrength(string tag) => CastleStrength(World, tag, castleParts, out _);

    /// <summary>
    /// The strength of one side's castle: the lives above 0 of its shown parts. <paramref name="parts"/>
    /// counts the parts found, fallen or standing; <paramref name="scratch"/> is a list to work in.
    /// </summary>
    public static float CastleStrength(World world, string tag, List<GameObject> scratch, out int parts)
    {
        float sum = 0f;
        parts = 0;
        world.FindAllWithTag(tag, scratch);
        foreach (var obj in scratch)
        {
            var part = obj.GetComponent<Castle>();
            if (part is null)
                continue;
            // Counted before the lives check, so a caller can tell a fallen castle from a tag with
            // no parts, as both sum to 0.
            parts++;
            // Lives below 0 must not eat into the other parts: 100, 40 and -10 give 140, with 3
            // parts counted.
            if (part.lives > 0f)
                sum += part.lives;
        }
        scratch.Clear();
        return sum;
    }

    // ---- the battle screen's buttons ----

    public void startGame()
    {
        Time.timeScale = 1f;
        fading = true;
        BattleState.Of(World).Begin();
    }

    public void openMissionPanel() => missionPanel?.SetActive(true);

    public void closeMissionPanel() => missionPanel?.SetActive(false);

    public void endGame() => World.RequestQuit();

    public void surrender()
    {
        Time.timeScale = 0f;
        battle.gameOver = true;
    }

    public void showHideUnits()
    {
        if (characterButtons is null)
            return;
        // Toggled before the label is chosen, so "-" means the panel is now open and "+" that it
        // is closed.
        characterButtons.SetActive(!characterButtons.activeSelf);
        var label = showHideUnitsButton?.GetComponentInChildren<Text>();
        if (label is not null)
            label.text = characterButtons.activeSelf ? "-" : "+";
    }

    public void showHideMinimap()
    {
        // Flips the wish only. The minimap itself follows in PlaceMinimap, and stays hidden while
        // a panel covers it even though the label already reads "-".
        showMinimap = !showMinimap;
        var label = showHideMinimapButton?.GetComponentInChildren<Text>();
        if (label is not null)
            label.text = showMinimap ? "-" : "+";
    }

    public void setMinimapSize()
    {
        if (miniMapCamera is not null && minimapZoomSlider is not null)
            miniMapCamera.orthographicSize = minimapZoomSlider.value;
    }

    public void restart()
    {
        // A field built by hand (a tool, a test) has no scene to load again.
        if (World.Scenes.Contains(World.SceneName))
            World.RequestSceneLoad(World.SceneName);
    }
}
