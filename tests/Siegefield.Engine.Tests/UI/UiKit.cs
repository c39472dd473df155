using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;

namespace Siegefield.Engine.Tests.UI;

/// <summary>A headless world with one canvas, and helpers to hang widgets on it and to drive the pointer.</summary>
internal sealed class UiKit
{
    public const float Frame = 1f / 60f;

    public UiKit(int screenWidth = 1280, int screenHeight = 720)
    {
        World = new World();
        World.Screen.width = screenWidth;
        World.Screen.height = screenHeight;
        World.Build(w =>
        {
            CanvasObject = w.CreateObject("Canvas");
            Canvas = CanvasObject.Add(new Canvas());
        });
    }

    public World World { get; }

    public GameObject CanvasObject { get; private set; } = null!;

    public Canvas Canvas { get; private set; } = null!;

    public UiEvents Events => UiEvents.Of(World);

    /// <summary>A widget object with a fixed rectangle hung from its parent's top-left corner (canvas units).</summary>
    public GameObject Panel(string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        var obj = World.CreateObject(name, (parent ?? CanvasObject).transform);
        obj.Add(RectTransform.At(Vector2.Zero, new Vector2(x, y), new Vector2(w, h)));
        return obj;
    }

    public GameObject ImagePanel(string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        var obj = Panel(name, x, y, w, h, parent);
        obj.Add(new Image());
        return obj;
    }

    /// <summary>Moves the pointer to interface pixels (origin top-left) and runs a frame.</summary>
    public void MoveTo(float x, float y)
    {
        World.Input.MovePointer(x, World.Screen.height - y);
        World.Step(Frame);
    }

    public void Press(int button = 0)
    {
        World.Input.PressButton(button);
        World.Step(Frame);
    }

    public void Release(int button = 0)
    {
        World.Input.ReleaseButton(button);
        World.Step(Frame);
    }

    public void ClickAt(float x, float y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }
}

/// <summary>Writes every pointer event it hears into a shared log as "name:event".</summary>
internal sealed class EventLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    [NonSerialized] public List<string> log = new();

    public void OnPointerEnter(PointerEventData eventData) => log.Add($"{name}:enter");

    public void OnPointerExit(PointerEventData eventData) => log.Add($"{name}:exit");

    public void OnPointerDown(PointerEventData eventData) => log.Add($"{name}:down{eventData.button}");

    public void OnPointerUp(PointerEventData eventData) => log.Add($"{name}:up{eventData.button}");

    public void OnPointerClick(PointerEventData eventData) => log.Add($"{name}:click{eventData.button}");

    public void OnDrag(PointerEventData eventData) => log.Add($"{name}:drag{eventData.delta.X}");
}
