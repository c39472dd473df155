using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Storage;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Orders;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;
using static Siegefield.Game.Tests.Content.PointerDriver;

namespace Siegefield.Game.Tests.Content;

/// <summary>The first battle's hints: each in its turn, never in the way of a press, and once only.</summary>
public class FirstBattleHintsTests
{
    /// <summary>A battle started through its Start button over <paramref name="store"/>.</summary>
    private static World Started(PreferenceStore store, string scene = "level1", bool touch = false)
    {
        var world = new World(SceneCatalog.Create(), seed: 2);
        world.Input.TouchMode = touch;
        world.AddService(store);
        world.LoadScene(scene);
        Step(world);
        // The sandbox has no start panel: its battle runs from the first frame.
        if (UiEvents.Of(world).WidgetCentre("Start button") is not null)
            Press(world, "Start button");
        Step(world, 60);
        return world;
    }

    private static FirstBattleHints? Hints(World world) => world.FindObjectOfType<FirstBattleHints>();

    private static string? ShownHint(World world) => world.Find("Hint")?.GetComponentInChildren<Text>()?.text;

    [Fact]
    public void Each_hint_goes_on_as_the_player_does_what_it_says_and_none_is_in_the_way_of_a_press()
    {
        var world = Started(PreferenceStore.InMemory());
        var hints = Hints(world)!;

        Assert.Equal(FirstBattleHints.Knight, hints.Showing);
        Assert.Contains("knight", ShownHint(world));
        // The callout lets the pointer through to what lies under it; only its close button catches it.
        var callout = world.Find("Hint")!.GetComponent<RectTransform>()!.GetScreenRect();
        var events = UiEvents.Of(world);
        world.Input.MovePointer(callout.x + 20, world.Screen.height - callout.center.Y);
        Step(world);
        Assert.False(events.IsPointerOverWidget());
        var close = events.WidgetCentre("Close hints button")!.Value;
        world.Input.MovePointer(close.X, world.Screen.height - close.Y);
        Step(world);
        Assert.True(events.IsPointerOverWidget());

        Press(world, "0");
        Assert.Equal(FirstBattleHints.Select, hints.Showing);
        Press(world, "Character selection button");
        Assert.Equal(FirstBattleHints.Move, hints.Showing);
        Assert.Contains("Right-click", ShownHint(world));

        // A box round the field's middle, where the knight walks, then a right-click sends him.
        Step(world, 120);
        var knight = world.FindWithTag(Tags.Knight)!;
        var at = world.MainCamera!.WorldToScreenPoint(knight.transform.position);
        float x = at.X, y = world.Screen.height - at.Y;
        world.Input.MovePointer(x - 60, world.Screen.height - (y - 60));
        world.Input.PressButton(0);
        Step(world);
        world.Input.MovePointer(x + 60, world.Screen.height - (y + 60));
        Step(world, 2);
        world.Input.ReleaseButton(0);
        Step(world);
        Click(world, 640, 420, button: 1);
        Assert.True(PlayerOrders.Of(world).Marker!.activeSelf);

        // The bomb's hint waits for the bomb to load, then goes with its first press.
        Assert.Equal(FirstBattleHints.Bomb, hints.Showing);
        Assert.Null(world.Find("Hint"));
        var command = world.Find(Names.Manager)!.GetComponent<CharacterManager>()!;
        while (command.BombProgress < 1f)
            Step(world, 30);
        Step(world);
        Assert.Contains("bomb", ShownHint(world));
        Press(world, "Bomb button");
        Assert.True(hints.Done);
        Assert.Null(world.Find("Hint"));
    }

    [Fact]
    public void What_the_player_did_before_its_turn_gets_no_hint()
    {
        var world = Started(PreferenceStore.InMemory());
        var hints = Hints(world)!;
        var command = world.Find(Names.Manager)!.GetComponent<CharacterManager>()!;
        // The bomb first, while the knight's hint shows.
        while (command.BombProgress < 1f)
            Step(world, 30);
        Press(world, "Bomb button");
        Click(world, 640, 330);
        Assert.Equal(FirstBattleHints.Knight, hints.Showing);
        Press(world, "0");
        Press(world, "Character selection button");
        Assert.Equal(FirstBattleHints.Move, hints.Showing);
        // Selection left again without a move: nothing is left to show.
        Press(world, "Character selection button");
        Assert.True(hints.Done);
        Assert.Null(world.Find("Hint"));
    }

    [Fact]
    public void The_close_button_ends_them_and_they_never_show_again_after_a_restart_or_the_next_start_of_the_game()
    {
        using var temp = new TempStoreFile();
        var store = PreferenceStore.Open(temp.Path, _ => { });
        var world = Started(store);
        Assert.NotNull(world.Find("Hint"));
        Press(world, "Close hints button");
        Assert.True(Hints(world)!.Done);
        Assert.Null(world.Find("Hint"));
        Press(world, "0");
        Assert.Null(world.Find("Hint"));

        // The same battle again, and the game started afresh on the same file.
        Key(world, KeyCode.Escape);
        Press(world, "Restart button");
        Step(world, 2);
        Press(world, "Start button");
        Step(world, 60);
        Assert.Null(world.Find("Hint"));
        var next = Started(PreferenceStore.Open(temp.Path, _ => { }));
        Assert.Null(next.Find("Hint"));
        Assert.True(Hints(next)!.Done);
    }

    /// <summary>Only the first battle has hints, and only with a mouse: they speak of a right-click.</summary>
    [Theory]
    [InlineData("level2", false)]
    [InlineData("sandbox", false)]
    [InlineData("level1", true)]
    public void No_hints_elsewhere(string scene, bool touch)
    {
        var store = PreferenceStore.InMemory();
        var world = Started(store, scene, touch);
        Assert.Null(Hints(world));
        Assert.Null(world.Find("Hint"));
        Assert.Equal(0, store.GetInt(PrefKeys.HintsShown));
    }

    private static void Key(World world, KeyCode key)
    {
        world.Input.PressKey(key);
        Step(world);
        world.Input.ReleaseKey(key);
        Step(world);
    }

    /// <summary>A store file of the test's own, gone afterwards.</summary>
    private sealed class TempStoreFile : IDisposable
    {
        private readonly string folder = Directory.CreateTempSubdirectory("siegefield-hints-").FullName;

        public string Path => System.IO.Path.Combine(folder, "preferences.txt");

        public void Dispose() => Directory.Delete(folder, recursive: true);
    }
}
