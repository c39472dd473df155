using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Storage;
using Siegefield.Engine.UI;
using Siegefield.Game.Command;
using Siegefield.Game.Orders;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>
/// The first battle's hints, one at a time, each pointing at what it is about: the knight's button,
/// the select button, a right-click on the field, and the bomb once it has loaded. Each goes on to
/// the next as the player does what it says; the small close button on any of them ends them all.
/// They take no presses meant for the field or the buttons: only their close button catches the
/// pointer. They show on the first start of a battle with a store that has never shown them, and
/// the store then remembers (<see cref="PrefKeys.HintsShown"/>), so they never show again.
/// </summary>
public sealed class FirstBattleHints : Behaviour
{
    public const int Knight = 0;
    public const int Select = 1;
    public const int Move = 2;
    public const int Bomb = 3;

    /// <summary>The callouts, in the order above; each is placed above its target (the move hint stays where it was built).</summary>
    public GameObject?[] hints = [];

    /// <summary>Each callout's pointing arrow, under its bottom edge: it stays over the target when the callout is kept on screen.</summary>
    public RectTransform?[] arrows = [];

    /// <summary>The select and bomb buttons the second and fourth hints stand over.</summary>
    public RectTransform? selectButton;
    public RectTransform? bombButton;

    /// <summary>The roster's row: its first button is the knight's.</summary>
    public Transform? rosterRow;

    /// <summary>Canvas units between a callout's point and its target.</summary>
    public float gap = 6f;

    private CharacterManager? command;

    /// <summary>What the player has done so far, in any order: a hint for something done is passed over.</summary>
    private readonly bool[] did = new bool[4];
    private int step = -1;
    private bool done;

    /// <summary>The hint showing now (see the constants), or -1.</summary>
    public int Showing => done ? -1 : step;

    public bool Done => done;

    protected override void OnStart()
    {
        command = gameObject.GetComponent<CharacterManager>() ?? FindObjectOfType<CharacterManager>();
        foreach (var hint in hints)
            hint?.SetActive(false);
    }

    /// <summary>The close button on a hint: no more hints.</summary>
    public void Close()
    {
        done = true;
        foreach (var hint in hints)
            hint?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (done)
            return;
        if (step < 0)
        {
            if (!BattleUnderWay())
                return;
            var store = World.Service<PreferenceStore>();
            if (store is null || store.GetInt(PrefKeys.HintsShown) == 1)
            {
                done = true;
                return;
            }
            // Shown once means shown: a restart or the next start of the game brings no hints.
            store.SetInt(PrefKeys.HintsShown, 1);
            store.Save();
            step = Knight;
        }
        if (BattleState.Of(World).gameOver || BattleState.Of(World).victory)
        {
            Close();
            return;
        }
        Notice();
        while (step < hints.Length && Passed(step))
            step++;
        if (step >= hints.Length)
        {
            Close();
            return;
        }
        for (int i = 0; i < hints.Length; i++)
            hints[i]?.SetActive(i == step && Due(i));
        Place(step);
    }

    /// <summary>The battle has started: the start panel is gone and nothing has ended it.</summary>
    private bool BattleUnderWay()
        => BattleState.Of(World).StartMenu is { } start && !start.activeSelf && !BattleState.Of(World).gameOver && !BattleState.Of(World).victory;

    private void Notice()
    {
        did[Knight] |= World.CountWithTag(Tags.Knight) > 0;
        did[Select] |= PlayerOrders.Of(World).SelectionMode;
        did[Move] |= PlayerOrders.Of(World).Marker is { } marker && marker.activeSelf;
        did[Bomb] |= command is null || command.IsPlacingBomb;
    }

    /// <summary>Done, or (the move hint) no longer of use: selection mode was left without a move.</summary>
    private bool Passed(int hint) => hint >= did.Length || did[hint] || (hint == Move && !PlayerOrders.Of(World).SelectionMode);

    /// <summary>The bomb's hint waits for the bomb to load.</summary>
    private bool Due(int hint) => hint != Bomb || (command is not null && command.BombProgress >= 1f);

    /// <summary>Puts a callout's point just above its target.</summary>
    private void Place(int hint)
    {
        var callout = hints[hint];
        RectTransform? target = hint switch
        {
            Knight => rosterRow is { childCount: > 0 } row ? row.GetChild(0).gameObject.GetComponent<RectTransform>() : null,
            Select => selectButton,
            Bomb => bombButton,
            _ => null,
        };
        if (callout is null || target is null || !callout.activeSelf)
            return;
        var rect = callout.GetComponent<RectTransform>();
        var canvas = Canvas.RootOf(callout);
        if (rect is null)
            return;
        float scale = canvas?.ScaleFactor(World.Screen.width, World.Screen.height) ?? 1f;
        var on = target.GetScreenRect();
        float x = on.center.X / scale;
        // Kept on the screen: a button at its edge (the bomb) gets its callout beside the edge.
        float half = rect.sizeDelta.X / 2f + gap;
        float width = World.Screen.width / scale;
        float kept = half * 2f < width ? Math.Clamp(x, half, width - half) : x;
        rect.anchoredPosition = new Vector2(kept, on.y / scale - gap);
        if (hint < arrows.Length && arrows[hint] is { } arrow)
            arrow.anchoredPosition = new Vector2(x - kept, arrow.anchoredPosition.Y);
    }
}
