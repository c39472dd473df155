/*
 * Builds a small battle world in code and drives it with simulated input, so that tests can
 * exercise gold, deployment, selection and bombs without loading a scene. The constructor creates
 * the camera, ground and widgets first, hands them to the shared HUD record, and then adds the
 * command post that uses them. Tests act through the click and key helpers, each of which steps
 * the world itself, and read results through Shown, Soldiers and the exposed objects. Time
 * advances only through steps of one sixtieth of a second.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Input;
using Siegefield.Engine.Physics;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;
using Siegefield.Game.Tests.Battle;

namespace Siegefield.Game.Tests.Command;

/// <summary>
/// A bare battle screen: the command post on "Manager", the named notices, bomb widgets and roster
/// parent under a canvas, a camera looking straight down at a ground plane, and two unit types.
/// </summary>
internal sealed class CommandField
{
    public const float Frame = 1f / 60f;

    public CommandField(int startGold = 1000, float bombSpeed = 0.5f, float bombRange = 10f)
    {
        // A fixed seed makes anything drawn from the world's random source repeat from run to run.
        World = new World(seed: 2);
        World.Build(w =>
        {
            // The downward view makes field points project predictably, which ScreenOf and
            // ClickField depend on.
            var cam = w.CreateObject("Main Camera");
            cam.transform.position = new Vector3(0, 50, 0);
            cam.transform.eulerAngles = new Vector3(90, 0, 0);
            cam.AddComponent<Camera>();

            var ground = w.CreateObject("ground");
            ground.tag = Tags.BattleGround;
            ground.AddComponent<GroundPlane>();

            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var hud = BattleHud.Of(w);
            // Each notice carries its own name as text. Three are handed to the HUD record below,
            // while "army limit" goes to the command post through CharLimit.
            foreach (var n in new[] { "gold alert", "maxtroops", "added gold text", "army limit" })
                Widget(w, canvas, n, new Vector2(10, 10)).Add(new Text { text = n });
            // Find is also the visibility test in Shown, so these references are taken while the
            // notices are still active; once hidden they could not be looked up this way.
            hud.GoldAlert = w.Find("gold alert");
            hud.MaxTroops = w.Find("maxtroops");
            hud.AddedGoldText = w.Find("added gold text");
            hud.GoldText = Widget(w, canvas, "gold text", new Vector2(10, 40)).Add(new Text());
            hud.CharacterButtons = Widget(w, canvas, "Character buttons", new Vector2(300, 600));
            hud.CharacterButtons.Add(new HorizontalLayoutGroup { spacing = 10 });
            hud.LoadingBar = Widget(w, canvas, "Loading bar", new Vector2(20, 650)).Add(new Image());
            var bomb = Widget(w, canvas, "Bomb button", new Vector2(20, 600));
            bomb.Add(new Image());
            BombButton = hud.BombButton = bomb.Add(new Button());
            var select = Widget(w, canvas, "Character selection button", new Vector2(1100, 600));
            select.Add(new Image());
            hud.SelectButton = select.Add(new Button());
            Panel = Widget(w, canvas, "Panel", new Vector2(1000, 20));
            Panel.Add(new Image());

            var range = hud.BombRange = w.CreateObject("Bomb range");
            range.Add(new SpotLight());
            var marker = hud.Marker = w.CreateObject(Names.Target);

            Spawn = w.CreateObject("spawn");
            Spawn.transform.position = new Vector3(-10, 0, 0);

            var manager = w.CreateObject(Names.Manager);
            // The fields are filled before the component is added, so it has its settings from the
            // outset. Unit type 0 costs 100; type 1 costs 250 and has 300 lives and 2.5 damage,
            // figures that the deployment tests expect. Zero speed keeps soldiers where they are
            // put.
            Command = manager.Add(new CharacterManager
            {
                startGold = startGold,
                spaw = Spawn,
                CharLimit = w.Find("army limit"),
                bombLoadingSpeed = bombSpeed,
                BombRange = bombRange,
                bombExplosion = GameObject.Template("Boom"),
                deselectKey = Engine.Input.KeyCode.X,
                button = RosterButton(),
                highlightSelectedButton = true,
                buttonHighlight = Color.yellow,
                troops = new List<Troop>
                {
                    new() { deployableTroops = Field.SoldierTemplate(Tags.Knight, reach: 0f, speed: 0f), troopCosts = 100 },
                    new() { deployableTroops = Field.SoldierTemplate(Tags.Knight, lives: 300, damage: 2.5f, reach: 0f, speed: 0f), troopCosts = 250 },
                },
            });
        });
        // The army-limit notice is the scene's own reference, not looked up: it starts hidden.
        Command.CharLimit!.SetActive(false);
        // Wired after Build has returned, because both the button and the command post are
        // assigned inside its callback.
        BombButton.onClick.Add(Command.placeBomb);
    }

    public World World { get; }


    /// <summary>
    /// Assigned from the Build callback, where a getter-only property could not be set, hence the
    /// private setter. The null is replaced before the constructor ends.
    /// </summary>
    public CharacterManager Command { get; private set; } = null!;

    public GameObject Spawn { get; private set; } = null!;

    public GameObject Panel { get; private set; } = null!;

    public Button BombButton { get; private set; } = null!;

    /// <summary>
    /// Find passes over inactive objects, so a result means present and active. A misspelt name
    /// therefore reads as hidden, not as an error.
    /// </summary>
    public bool Shown(string name) => World.Find(name) is not null;

    /// <summary>
    /// Makes the template that is copied for each unit type. The text sits on the child "Stats", so
    /// the panel can be switched on and off without touching the button itself.
    /// </summary>
    public static GameObject RosterButton()
    {
        var b = GameObject.Template("Roster button");
        b.Add(RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(80, 100)));
        b.Add(new Image());
        b.Add(new Button());
        b.Add(new Outline());
        b.Add(new buttonStats());
        var stats = GameObject.Template("Stats");
        stats.transform.SetParent(b.transform, false);
        stats.Add(new Text());
        return b;
    }

    /// <summary>
    /// Places a 120 by 40 rectangle under the canvas at the given position.
    /// </summary>
    private static GameObject Widget(World w, GameObject canvas, string name, Vector2 at)
    {
        var o = w.CreateObject(name, canvas.transform);
        o.Add(RectTransform.At(Vector2.Zero, at, new Vector2(120, 40), Vector2.Zero));
        return o;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            World.Step(Frame);
    }

    /// <summary>
    /// Rounding keeps float error from losing a frame: 0.8 seconds is 48 frames, even if the
    /// division lands slightly below.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Screen point (bottom-left origin) straight above a field point.</summary>
    public Vector2 ScreenOf(Vector3 fieldPoint)
    {
        // The projection also yields a third component, which a pointer position has no use for.
        var p = World.MainCamera!.WorldToScreenPoint(fieldPoint);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A primary click at a screen point: pressed in one frame, released in the next.</summary>
    public void Click(Vector2 screen, int button = 0)
    {
        // The pointer is moved before the button goes down, so the press already counts at the new
        // place.
        World.Input.MovePointer(screen.X, screen.Y);
        World.Input.PressButton(button);
        Step();
        World.Input.ReleaseButton(button);
        Step();
    }

    public void ClickField(Vector3 fieldPoint, int button = 0) => Click(ScreenOf(fieldPoint), button);

    public void ClickWidget(string name)
    {
        // Widget centres are measured from the top of the screen and pointer positions from the
        // bottom, so the row is flipped: 100 from the top of a 720-high screen becomes 620. An
        // unknown widget throws, so a test cannot click the wrong spot unnoticed.
        var c = UiEvents.Of(World).WidgetCentre(name) ?? throw new InvalidOperationException($"no widget '{name}'");
        Click(new Vector2(c.X, World.Screen.height - c.Y));
    }

    public void Key(string key)
    {
        // Takes the key by its written name, such as "space" or "x", and spends one frame down and
        // one frame up.
        var k = Engine.Input.KeyNames.Parse(key);
        World.Input.PressKey(k);
        Step();
        World.Input.ReleaseKey(k);
        Step();
    }

    /// <summary>
    /// Counts by tag, so both unit types and the soldiers from FillArmy are included.
    /// </summary>
    public int Soldiers => World.CountWithTag(Tags.Knight);

    public void FillArmy(int count)
    {
        var t = Field.SoldierTemplate(Tags.Knight, reach: 0f, speed: 0f);
        World.Build(w =>
        {
            // Rows of ten starting at (20, 20), away from the spawn point: number 49 stands at
            // (29, 0, 24). They are instantiated directly, so no gold is spent and the army limit
            // is not consulted.
            for (int i = 0; i < count; i++)
                w.Instantiate(t, new Vector3(20 + i % 10, 0, 20 + i / 10), Quaternion.Identity);
        });
    }
}
