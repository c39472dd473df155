using System.Numerics;
using Siegefield.Content.Models;
using Siegefield.Content.Units;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Networking;
using Siegefield.Engine.Rendering;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Multiplayer;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>Where the two players stand, the field, and the two-player tuning of gold and the bomb.</summary>
public static class MultiplayerTable
{
    /// <summary>Player 1 (the host) on the left half, player 2 on the right.</summary>
    public static readonly Vector3[] PlayerPositions = { new(-24, 0, 0), new(24, 0, 0) };

    public const float FieldWidth = 100;
    public const float FieldDepth = 50;

    /// <summary>Castle parts of each player, named "1", "2", "3", along the player's own line (local z).</summary>
    public static readonly (int Number, float Z)[] CastleParts = { (Castle.GateNumber, 0f), (2, -9f), (3, 9f) };

    //                     start  cap   income every(s)  bomb load/s  bomb range
    public const float StartGold = 300, MaxGold = 1000, AddGoldSeconds = 2f, BombLoadPerSecond = 1f / 30f, BombRange = 12f;
    public const int AddGold = 50;
}

/// <summary>
/// The two-player scene: the field with its two halves and the flags, the connection panel
/// ("Connection") and the connection menu over it, the battle's interface (castle strengths,
/// gold, roster, bomb, selection, warnings, kill list, result panel), the order marker, and the
/// network set-up: the player template (match flow, command post, camera, castle parts "1" to
/// "3") and every soldier and effect the host may spawn.
/// </summary>
public static class MultiplayerScene
{
    public const string Name = "multiplayer";

    public static void Build(World world)
    {
        var lobbyCamera = Battlefield.Camera(world, new Vector3(0, 38, -46), new Vector3(40, 0, 0));
        lobbyCamera.name = LobbyCameraName;
        var parts = TwoPlayerHud.Of(world);
        parts.LobbyCamera = lobbyCamera;
        Battlefield.Ground(world, MultiplayerTable.FieldWidth, MultiplayerTable.FieldDepth);
        parts.Marker = Battlefield.Marker(world);
        HalfLine(world);
        foreach (float x in new[] { -40f, -12f, 12f, 40f })
            foreach (float z in new[] { -22f, 22f })
                Flag(world, new Vector3(x, 0, z));

        var units = new MultiplayerUnits();
        var player = PlayerTemplate(units, PlayerSettings.Of(world).Palette);
        var manager = world.CreateObject("Network manager");
        var net = new NetworkManager
        {
            playerPrefab = player,
            playerPositions = { MultiplayerTable.PlayerPositions[0], MultiplayerTable.PlayerPositions[1] },
        };
        net.spawnPrefabs.AddRange(units.Spawnable);
        manager.Add(net);

        var hud = MultiplayerHud.Build(world);
        LinkScreenParts.Build(world, hud);
        ConnectionScreen.Build(world);
        // The settings leave the clock alone here: the other player's battle goes on meanwhile.
        var settings = SettingsScreen.Build(world);
        settings.multiplayer = true;
        SettingsScreen.OpenButton(world, hud, RectTransform.At(new Vector2(0, 0), new Vector2(16, 100), new Vector2(140, 40)), settings);
        if (world.Input.TouchMode)
            TouchOverlay.BuildMultiplayer(world);
    }

    /// <summary>The scene's own camera, looking at the field until a player's own camera takes over.</summary>
    public const string LobbyCameraName = Names.LobbyCamera;

    private static void HalfLine(World world)
    {
        var line = world.CreateObject("Half line");
        line.transform.position = new Vector3(0, 0.02f, 0);
        var r = line.AddComponent<MeshRenderer>();
        r.shape = Shape.Box;
        r.size = new Vector3(4, 0.02f, MultiplayerTable.FieldDepth);
        r.color = new Color(0.3f, 0.5f, 0.24f);
        r.castsShadow = false;
    }

    /// <summary>A pole with a cloth that takes the colour of the side whose half it stands on.</summary>
    private static void Flag(World world, Vector3 at)
    {
        var flag = world.CreateObject("Flag");
        flag.tag = Tags.Flag;
        flag.transform.position = at;
        var pole = world.CreateObject("Flag pole", flag.transform);
        pole.transform.LocalPosition = new Vector3(0, 2.5f, 0);
        pole.Add(new MeshRenderer { shape = Shape.Box, size = new Vector3(0.15f, 5f, 0.15f), color = new Color(0.35f, 0.27f, 0.18f) });
        var cloth = world.CreateObject(GameManagerMultiplayer.FlagClothName, flag.transform);
        cloth.transform.LocalPosition = new Vector3(0.8f, 4.3f, 0);
        cloth.Add(new MeshRenderer { shape = Shape.Box, size = new Vector3(1.6f, 1f, 0.05f), color = Color.white });
    }

    /// <summary>A player object: the match flow and the command post, a camera shown only on its own device, three castle parts.</summary>
    private static GameObject PlayerTemplate(MultiplayerUnits units, SidePalette palette)
    {
        var player = GameObject.Template(Names.GameManagerMultiplayer);
        player.Add(new NetworkIdentity());
        var camera = GameObject.Template("Camera");
        camera.transform.SetParent(player.transform, keepWorldPlacement: false);
        // Behind the own castle (local +x on either half: the left player's object is turned round),
        // high enough that both castles show between the plates along the top and the roster along
        // the bottom: the own castle near, the other one across the field.
        camera.transform.LocalPosition = new Vector3(30, 44, 0);
        camera.transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-MathF.PI / 2f, 43f * MathF.PI / 180f, 0);
        camera.Add(new Camera { fieldOfView = 50f, farClipPlane = 600f });
        camera.Add(new Game.Command.CamController { multiplayer = true });
        camera.SetActive(false);
        player.Add(new GameManagerMultiplayer { fadespeed = 1f, cam = camera });
        var command = new CharacterManagerMultiplayer
        {
            rectangleStyle = new BoxStyle(),
            newUnitEffect = units.NewUnitEffect,
            cursorTexture = BattleArt.PointerCursor(),
            cursorTexture1 = BattleArt.SelectionCursor(),
            highlightSelectedButton = true,
            buttonHighlight = BattleLook.Highlight,
            button = BattleScreen.RosterButtonTemplate(choosesOnly: true),
            bombLoadingSpeed = MultiplayerTable.BombLoadPerSecond,
            BombRange = MultiplayerTable.BombRange,
            bombExplosion = units.Explosion,
            killLabel = MultiplayerHud.KillLabelTemplate(palette),
            ownHalfOnly = true,
            maxGold = MultiplayerTable.MaxGold,
            addGoldTime = MultiplayerTable.AddGoldSeconds,
            addGold = MultiplayerTable.AddGold,
            gold = MultiplayerTable.StartGold,
        };
        foreach (var (template, price, unit) in units.Roster)
            command.troops.Add(new Troop
            {
                deployableTroops = template,
                troopCosts = price,
                buttonImage = BattleArt.Portrait(unit, Color.white),
                greyImage = BattleArt.GreyPortrait(unit, Color.white),
                unitName = unit,
            });
        player.Add(command);
        player.Add(new MatchClock());
        player.Add(new CastleSync());

        foreach (var (number, z) in MultiplayerTable.CastleParts)
        {
            bool gate = number == Castle.GateNumber;
            var tuning = gate ? CastleTable.Gate : CastleTable.Tower;
            var model = gate ? CastleModels.Gate(new Color(0.62f, 0.6f, 0.56f)) : CastleModels.Tower(new Color(0.62f, 0.6f, 0.56f));
            model.name = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            model.transform.SetParent(player.transform, keepWorldPlacement: false);
            model.transform.LocalPosition = new Vector3(0, 0, z);
            model.Add(new Castle { lives = tuning.Lives, size = tuning.Size, number = number, fracture = gate ? CastleModels.GateRubble() : CastleModels.TowerRubble() });
            model.Add(new Engine.Physics.BoxCollider { size = tuning.Footprint, center = new Vector3(0, tuning.Footprint.Y / 2f, 0) });
        }
        return player;
    }
}

/// <summary>
/// The connection panel and the connection menu: a title card ("Connection") with the address
/// field and its join and watch buttons, the status line, the host and computer buttons, the
/// stop button and the back button, laid out at 1280×720. The host button stands below the
/// screen's middle, away from where a player clicks the field.
/// </summary>
internal static class ConnectionScreen
{
    public static void Build(World world)
    {
        var ui = new ScreenParts(world);
        var canvas = world.CreateObject("Canvas");
        canvas.Add(new Canvas());
        canvas.Add(RectTransform.Stretch());

        // The whole screen, opaque: until both players are there, the battle's interface (standing
        // shown) stays out of sight behind it.
        var panel = TwoPlayerHud.Of(world).ConnectionPanel = ui.Node("Connection", canvas, RectTransform.Stretch());
        panel.Add(new Image { color = new Color(0.04f, 0.05f, 0.08f, 1f) });
        panel.Add(new PanelOpacity());
        var card = ui.Panel("Connection card", panel, RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 400)), BattleLook.CardFill.WithAlpha(1f), BattleLook.CardBorder);
        ui.Label("Title", card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(520, 44)), "TWO PLAYERS", 34f, BattleLook.Gold, TextAnchor.MiddleCenter, bold: true);
        ui.Label("Help", card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(520, 48)),
            "One player hosts, the other joins with the host's address.\nBoth need the same version of the game.", 17f, BattleLook.Muted, TextAnchor.MiddleCenter);

        // The menu lies over the panel but is its own object: the battle fades the panel and hides the menu apart.
        var menu = ui.Node("Connection menu", canvas, RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 400)));
        var back = ui.TextButton("Back button", menu, RectTransform.At(new Vector2(0, 0), new Vector2(16, 16), new Vector2(100, 36)), "Back", BattleLook.Plain, 17f);
        var fieldObj = ui.Node("Address field", menu, RectTransform.At(new Vector2(0.5f, 0), new Vector2(-95, 126), new Vector2(330, 44)));
        fieldObj.Add(new Image { color = new Color(0.02f, 0.03f, 0.05f, 0.95f) });
        fieldObj.Add(new Outline { effectColor = BattleLook.Border, effectDistance = 1.5f });
        var display = ui.Label("Text", fieldObj, RectTransform.Stretch(10, 0, 10, 0), "", 20f, BattleLook.Light, TextAnchor.MiddleLeft);
        var field = fieldObj.Add(new TextField { text = "127.0.0.1", placeholder = "host address, e.g. 192.168.1.20", display = display, textColor = BattleLook.Light });
        var join = ui.TextButton("Join button", menu, RectTransform.At(new Vector2(0.5f, 0), new Vector2(125, 126), new Vector2(90, 44)), "Join", BattleLook.Plain);
        var watch = ui.TextButton("Watch button", menu, RectTransform.At(new Vector2(0.5f, 0), new Vector2(225, 126), new Vector2(90, 44)), "Watch", BattleLook.Plain);
        var stop = ui.TextButton("Stop button", menu, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 126), new Vector2(300, 48)), "Stop", BattleLook.Danger);
        var status = ui.Label("Status", menu, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 184), new Vector2(520, 40)), "", 18f, BattleLook.Light, TextAnchor.MiddleCenter);
        var host = ui.TextButton("Host button", menu, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 262), new Vector2(300, 48)), "Host", BattleLook.GoldButton);
        var computer = ui.TextButton("Computer button", menu, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 322), new Vector2(300, 44)), "Play against the computer", BattleLook.Plain);

        menu.Add(new ConnectionMenu
        {
            panel = menu,
            hostButton = host,
            joinButton = join,
            stopButton = stop,
            computerButton = computer,
            watchButton = watch,
            backButton = back,
            addressField = field,
            statusText = status,
        });
    }
}
