using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Multiplayer;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>Calls one action when the pointer goes down on its widget and another when it comes up: a held arrow.</summary>
public sealed class PressAndRelease : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Action? pressed;
    public Action? released;

    public void OnPointerDown(PointerEventData eventData) => pressed?.Invoke();

    public void OnPointerUp(PointerEventData eventData) => released?.Invoke();
}

/// <summary>
/// The touch overlays: "Mobile" in a single-player battle, "Mobile multiplayer" in a two-player
/// one. Four arrows on the left pan the camera while held, and the deploy-mode button and the
/// selection-mode switch (shown only in selection mode) stand above the bomb and select buttons.
/// </summary>
public static class TouchOverlay
{
    public const int SortOrder = 5;
    private const float Arrow = 64f;

    /// <summary>The single-player battle's overlay, "Mobile": hidden while the start panel, a result or the settings cover the battle.</summary>
    public static TouchControls Build(World world)
    {
        var overlay = Controls(world, Names.Mobile, new TouchControls { covered = TouchControls.SinglePlayerCovered });
        BattleHud.Of(world).TouchOverlay = overlay.gameObject;
        return overlay;
    }

    /// <summary>The two-player battle's overlay, "Mobile multiplayer": hidden until both players are there, and once the result shows.</summary>
    public static TouchControls BuildMultiplayer(World world) =>
        Controls(world, Names.MobileMultiplayer, new TouchControls
        {
            covered = CharacterManagerMultiplayer.TouchCovered,
            ready = CharacterManagerMultiplayer.BothPlayersPresent,
        });

    /// <summary>The overlay's own canvas, named as the game looks it up, carrying its behaviour, and its buttons bound to it.</summary>
    private static TouchControls Controls(World world, string name, TouchControls overlay)
    {
        overlay.moveUnits = TouchArt.MoveFace;
        overlay.selectUnits = BattleArt.SelectFace;
        Action<string> arrowDown = overlay.moveCameraButtonDown, arrowUp = overlay.moveCameraButtonUp;
        var ui = new ScreenParts(world);
        var root = ui.Canvas(name, SortOrder);
        root.Add(overlay);
        var buttons = overlay.buttons = ui.Node(TouchControls.ButtonsName, root, RectTransform.Stretch());
        // No picture of its own: the field between the buttons takes taps.
        var pad = ui.Node("Arrows", buttons, RectTransform.At(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(3 * Arrow, 3 * Arrow), new Vector2(0, 0.5f)));
        ArrowButton(ui, pad, "up", new Vector2(Arrow, 0), 0f, arrowDown, arrowUp);
        ArrowButton(ui, pad, "left", new Vector2(0, Arrow), 270f, arrowDown, arrowUp);
        ArrowButton(ui, pad, "right", new Vector2(2 * Arrow, Arrow), 90f, arrowDown, arrowUp);
        ArrowButton(ui, pad, "down", new Vector2(Arrow, 2 * Arrow), 180f, arrowDown, arrowUp);

        var deploy = ui.Node(TouchControls.DeployButtonName, buttons, RectTransform.At(new Vector2(0, 1), new Vector2(16, -144), new Vector2(100, 100), new Vector2(0, 1)));
        overlay.deployButtonImage = deploy.Add(new Image { sprite = TouchArt.DeployFace });
        deploy.Add(BattleLook.Tints(new Button())).onClick.Add(overlay.toggleDeployMode);
        deploy.Add(new Outline { effectColor = BattleLook.Border, effectDistance = 1.5f });
        var toggle = overlay.switchSelectionModeButton = ui.Node(TouchControls.SwitchButtonName, buttons, RectTransform.At(new Vector2(0, 1), new Vector2(128, -144), new Vector2(100, 100), new Vector2(0, 1)));
        toggle.Add(new Image { sprite = BattleArt.SelectFace });
        toggle.Add(BattleLook.Tints(new Button())).onClick.Add(overlay.switchSelectionMode);
        toggle.Add(new Outline { effectColor = BattleLook.Highlight, effectDistance = 1.5f });
        return overlay;
    }

    private static void ArrowButton(ScreenParts ui, GameObject pad, string direction, Vector2 at, float turn, Action<string> down, Action<string> up)
    {
        var obj = ui.Node(direction + " arrow", pad, RectTransform.At(Vector2.Zero, at, new Vector2(Arrow - 6, Arrow - 6), Vector2.Zero));
        obj.Add(new Image { sprite = TouchArt.ArrowFace(turn) });
        obj.Add(BattleLook.Tints(new Button()));
        obj.Add(new PressAndRelease
        {
            pressed = () => down(direction),
            released = () => up(direction),
        });
    }
}

/// <summary>Pictures of the touch overlay, painted once.</summary>
internal static class TouchArt
{
    private static readonly Dictionary<float, Sprite> Arrows = new();
    private static readonly Lazy<Sprite> Move = new(PaintMoveFace);
    private static readonly Lazy<Sprite> Deploy = new(PaintDeployFace);

    private static readonly Color Plate = new(0.1f, 0.12f, 0.17f, 0.85f);
    private static readonly Color Rim = new(1f, 1f, 1f, 0.35f);
    private static readonly Color Ink = new(0.96f, 0.96f, 0.96f, 1f);

    public static Sprite MoveFace => Move.Value;

    public static Sprite DeployFace => Deploy.Value;

    /// <summary>A round plate with a chevron pointing up, turned clockwise by <paramref name="degrees"/>.</summary>
    public static Sprite ArrowFace(float degrees)
    {
        lock (Arrows)
        {
            if (Arrows.TryGetValue(degrees, out var s))
                return s;
            var p = new Painter(64, 64);
            p.Fill(PictureShapes.Circle(32, 32, 30), Rim);
            p.Fill(PictureShapes.Circle(32, 32, 28), Plate);
            var tip = new[] { new Vector2(32, 14), new Vector2(50, 38), new Vector2(40, 38), new Vector2(32, 28), new Vector2(24, 38), new Vector2(14, 38) };
            var turned = Array.ConvertAll(tip, q => Turn(q, degrees));
            p.Fill((x, y) => PictureShapes.InPolygon(turned, x, y), Ink);
            s = p.ToSprite();
            Arrows[degrees] = s;
            return s;
        }
    }

    private static Vector2 Turn(Vector2 q, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var d = q - new Vector2(32, 32);
        return new Vector2(32, 32) + new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
    }

    /// <summary>The switch in move mode: a flag on the ground with an arrow towards it.</summary>
    private static Sprite PaintMoveFace()
    {
        var p = new Painter(128, 128);
        p.Fill(PictureShapes.Box(0, 0, 128, 128), Plate);
        p.Fill(PictureShapes.Ellipse(84, 96, 26, 9), new Color(0.4f, 0.85f, 0.45f, 0.8f));
        p.Fill(PictureShapes.Box(82, 36, 5, 60), Ink);
        p.Fill((x, y) => PictureShapes.InPolygon([new Vector2(87, 36), new Vector2(112, 46), new Vector2(87, 56)], x, y), new Color(1f, 0.8f, 0.3f, 1f));
        p.Fill(PictureShapes.Polyline([new Vector2(18, 44), new Vector2(62, 80)], 7f), Ink);
        p.Fill((x, y) => PictureShapes.InPolygon([new Vector2(70, 88), new Vector2(50, 84), new Vector2(64, 68)], x, y), Ink);
        return p.ToSprite();
    }

    /// <summary>The deploy-mode button: a soldier's shield with a plus.</summary>
    private static Sprite PaintDeployFace()
    {
        var p = new Painter(128, 128);
        p.Fill(PictureShapes.Box(0, 0, 128, 128), Plate);
        p.Fill(PictureShapes.Ellipse(64, 60, 34, 40), new Color(0.22f, 0.48f, 1f, 1f));
        p.Fill(PictureShapes.Box(58, 36, 12, 48), Ink);
        p.Fill(PictureShapes.Box(40, 54, 48, 12), Ink);
        return p.ToSprite();
    }
}
