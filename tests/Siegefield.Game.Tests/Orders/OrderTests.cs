/*
 * Follows commands from input through order records to their effect, first in a single-player
 * world built by CommandField, then across the host and client pair of TwoDevices. A Given hooked
 * to a world's PlayerOrders collects what is given from that moment on, so tests attach it after
 * any setup whose orders must not count. Some tests script the input, others hand orders to the
 * resolver or to PlayerOrders directly, which separates making an order from carrying it out.
 * Soldiers act on an order in a later step, so effects on them are checked after stepping.
 */
using System.Numerics;
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Storage;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Multiplayer;
using Siegefield.Game.Orders;
using Siegefield.Game.Shared;
using Siegefield.Game.Tests.Battle;
using Siegefield.Game.Tests.Command;
using Siegefield.Game.Tests.Multiplayer;

namespace Siegefield.Game.Tests.Orders;

/// <summary>
/// The order path: input (a script drives the same mouse, touch and keys) becomes order records,
/// the resolver carries each kind out by the battle's rules, the host takes the joining player's
/// commands as the same orders its own player's presses make, and a soldier moves only on an order.
/// </summary>
public class OrderTests
{
    /// <summary>Every order given in each frame of a world, in the order given.</summary>
    private sealed class Given
    {
        public readonly List<Order> All = new();

        /// <summary>
        /// Orders given before this subscription are not in the list, so where a test creates its
        /// Given decides what it counts.
        /// </summary>
        public Given(World world) => PlayerOrders.Of(world).Given += All.Add;
    }

    /// <summary>
    /// Builds a field with one knight at the origin and one enemy at (12, 0, 12), about 17 units
    /// away. The enemy has speed 0, so it stays where a bomb can be aimed at it. Tests that bomb
    /// pass a bombSpeed of 1 and step 1.1 seconds before arming.
    /// </summary>
    private static (CommandField F, Character Soldier, Character Enemy) Battlefield(float bombSpeed = 0.5f)
    {
        var f = new CommandField(bombSpeed: bombSpeed);
        Character soldier = null!, enemy = null!;
        f.World.Build(w =>
        {
            var t = Field.SoldierTemplate(Tags.Knight, reach: 0f);
            // The marker is hung on the template before Instantiate, so the soldier made from it
            // carries its own copy.
            GameObject.Template(Names.SelectedObject).transform.SetParent(t.transform, false);
            soldier = w.Instantiate(t, Vector3.Zero, Quaternion.Identity).GetComponent<Character>()!;
            enemy = w.Instantiate(Field.SoldierTemplate(Tags.Enemy, reach: 0f, speed: 0f), new Vector3(12, 0, 12), Quaternion.Identity).GetComponent<Character>()!;
        });
        f.Step();
        return (f, soldier, enemy);
    }

    /// <summary>
    /// Selects the soldier as a player would: space turns selection mode on, then a drag from (-3,
    /// -3) to (3, 3) boxes in the origin where it stands. Press, drag and release take a step each.
    /// The space key gives an order of its own, so a Given belongs after this call.
    /// </summary>
    private static void Select(CommandField f)
    {
        f.Key("space");
        f.World.Input.MovePointer(f.ScreenOf(new Vector3(-3, 0, -3)).X, f.ScreenOf(new Vector3(-3, 0, -3)).Y);
        f.World.Input.PressButton(0);
        f.Step();
        f.World.Input.MovePointer(f.ScreenOf(new Vector3(3, 0, 3)).X, f.ScreenOf(new Vector3(3, 0, 3)).Y);
        f.Step();
        f.World.Input.ReleaseButton(0);
        f.Step();
    }

    /// <summary>
    /// Each name picks a case of the switch below. "touch tap" has no label and runs as the
    /// default, so a new name added here without a case would silently run as a touch tap.
    /// </summary>
    public static TheoryData<string> Inputs => new() { "space", "x", "roster", "bomb", "right click", "touch tap" };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Scripted_input_makes_the_expected_order_records(string input)
    {
        var (f, _, _) = Battlefield(bombSpeed: 1f);
        Order[] expected;
        Given given;
        switch (input)
        {
            case "space":
                given = new Given(f.World);
                f.Key("space");
                expected = [Order.SelectionMode()];
                break;
            case "x":
                given = new Given(f.World);
                f.Key("x");
                expected = [Order.ClearSelection()];
                break;
            case "roster":
                f.Command.addCharacterButtons();
                f.Step();
                given = new Given(f.World);
                f.ClickWidget("1");
                expected = [Order.Deploy(1)];
                break;
            case "bomb":
                // The wait lets the bomb charge before its button is clicked. Two clicks then make
                // two orders, arming first and the drop second.
                f.StepSeconds(1.1f);
                given = new Given(f.World);
                f.ClickWidget("Bomb button");
                f.ClickField(new Vector3(4, 0, -6));
                expected = [Order.ArmBomb(), Order.Bomb(new Vector3(4, 0, -6))];
                break;
            case "right click":
                Select(f);
                given = new Given(f.World);
                f.ClickField(new Vector3(10, 0, 5), button: 1);
                expected = [Order.Move(new Vector3(10, 0, 5))];
                break;
            default:
                Select(f);
                // With these two flags set, a click without the right button gives the same move
                // order that the right click gives above.
                PlayerOrders.Of(f.World).Touch = true;
                PlayerOrders.Of(f.World).SelectionModeMove = true;
                given = new Given(f.World);
                f.ClickField(new Vector3(-8, 0, 7));
                expected = [Order.Move(new Vector3(-8, 0, 7))];
                break;
        }
        // The count comes first, so a surplus order fails the test and the loop cannot run past
        // the end of the list.
        Assert.Equal(expected.Length, given.All.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var (want, got) = (expected[i], given.All[i]);
            // The point has gone from ground to screen and back, which costs some float precision.
            // It is blanked here so the other fields compare exactly, and is then checked to
            // within 0.01.
            Assert.Equal(want with { Point = default }, got with { Point = default });
            Assert.True(Vector3.Distance(want.Point, got.Point) < 0.01f, $"{got.Kind} at {got.Point}, not {want.Point}");
        }
    }

    [Fact]
    public void The_resolver_deploys_moves_and_bombs_by_the_battles_rules()
    {
        var (f, soldier, enemy) = Battlefield(bombSpeed: 1f);
        int gold = BattleState.Of(f.World).gold;

        Assert.True(OrderResolver.Apply(Order.Deploy(0), f.Command));
        // The knight and the new soldier make 2, so the enemy is not in this count.
        Assert.Equal(2, f.Soldiers);
        Assert.Equal(gold - 100, BattleState.Of(f.World).gold);

        // Nobody selected: a move sends no one and leaves the marker where it was.
        Assert.False(OrderResolver.Apply(Order.Move(new Vector3(10, 0, 10)), f.Command));
        // Selection is set directly, so no selection order or drag is involved.
        soldier.selected = true;
        Assert.True(OrderResolver.Apply(Order.Move(new Vector3(10, 0, 10)), f.Command));
        Assert.False(soldier.GoingToClickedPos, "the order is carried out in the soldier's own step");
        Assert.True(f.World.Find(Names.Target)!.activeSelf);
        f.Step();
        Assert.True(soldier.GoingToClickedPos);

        // A bomb drops only once armed, and takes the enemies within half its range.
        f.StepSeconds(1.1f);
        Assert.False(OrderResolver.Apply(Order.Bomb(enemy.transform.position), f.Command));
        Assert.True(enemy.lives > 0f);
        Assert.True(OrderResolver.Apply(Order.ArmBomb(), f.Command));
        Assert.True(OrderResolver.Apply(Order.Bomb(enemy.transform.position), f.Command));
        Assert.Equal(0f, enemy.lives);
        Assert.Equal(0f, f.Command.BombProgress);
    }

    [Fact]
    public void A_selected_soldier_ignores_a_right_click_that_no_order_came_of()
    {
        var (f, soldier, _) = Battlefield();
        Select(f);
        Assert.True(soldier.selected);
        // The command post makes no orders this time: the click reaches the soldier only as input.
        f.Command.enabled = false;
        // Attached after Select, whose own order would otherwise make the list non-empty.
        var given = new Given(f.World);
        f.ClickField(new Vector3(10, 0, 10), button: 1);
        f.Step(3);
        Assert.Empty(given.All);
        Assert.False(soldier.GoingToClickedPos);
        // The click was about 14 units away, so half a unit leaves room for a small shift but not
        // for a march.
        Assert.True(Vector3.Distance(soldier.transform.position, Vector3.Zero) < 0.5f);
    }

    [Fact]
    public void A_battle_started_again_has_its_controls_at_rest()
    {
        // Selection mode and the touch modes once outlived the battle: the next one began in
        // selection mode behind a white Select button, or with the camera arrows frozen.
        var world = new World(SceneCatalog.Create(), seed: 1);
        world.AddService(PreferenceStore.InMemory());
        world.LoadScene("level1");
        world.Step(CommandField.Frame);
        var left = PlayerOrders.Of(world);
        // Every flag is set to the opposite of its resting value, so one that survives the second
        // load shows up below.
        left.SelectionMode = left.DeployMode = left.SelectionModeMove = true;
        left.CamEnabled = false;
        world.LoadScene("level1");
        world.Step(CommandField.Frame);
        var again = PlayerOrders.Of(world);
        Assert.False(again.SelectionMode || again.DeployMode || again.SelectionModeMove);
        Assert.True(again.CamEnabled);
        // Asking twice within one battle has to return the same object, or flags set through one
        // reference would be lost to the next.
        Assert.Same(again, PlayerOrders.Of(world));
    }

    [Fact]
    public void The_host_takes_the_joining_players_deployment_as_the_order_its_own_press_makes()
    {
        using var devices = new TwoDevices(quiet: false);
        devices.StepUntil(() => devices.Host.Find("Connection") is null && devices.Client.Find("Connection") is null, "the connection panels gone");
        var onHost = new Given(devices.Host);
        var onClient = new Given(devices.Client);
        var hostPost = devices.Command(devices.Host, hostPlayer: true);
        var joinerPost = devices.Command(devices.Client, hostPlayer: false);
        hostPost.gold = hostPost.maxGold;
        joinerPost.gold = joinerPost.maxGold;
        // The host world holds its own copy of the joining player's post with its own gold, so
        // filling the client's copy alone would not be enough to set both.
        devices.Command(devices.Host, hostPlayer: false).gold = joinerPost.maxGold;
        // The sign of the post's x puts the point on its owner's half whichever side that is: a
        // post at x = -20 gives -10, well beyond the line at -2.
        var hostPoint = new Vector3(MathF.Sign(hostPost.transform.position.X) * 10f, 0, 3f);
        var joinerPoint = new Vector3(MathF.Sign(joinerPost.transform.position.X) * 10f, 0, -3f);

        Assert.True(hostPost.TryDeploy(hostPoint, 0));
        Assert.True(joinerPost.TryDeploy(joinerPoint, 0));
        devices.StepUntil(() => onHost.All.Count >= 2, "the joining player's deployment on the host");

        // The host sees both deployments, marked 1 and 2 for the player, while the client sees
        // only its own. The points never pass through the screen, so they can be compared exactly.
        Assert.Equal([Order.DeployAt(0, hostPoint, 1), Order.DeployAt(0, joinerPoint, 2)], onHost.All);
        Assert.Equal([Order.DeployAt(0, joinerPoint, 2)], onClient.All);
        devices.StepUntil(() => TwoDevices.Soldiers(devices.Host).Count == 2, "both soldiers on the field");
    }

    [Fact]
    public void The_host_takes_the_joining_players_move_as_player_2s_move_order()
    {
        using var devices = new TwoDevices();
        var soldier = devices.Deploy(player2: true, new Vector3(12, 0, 4));
        var onHost = new Given(devices.Host);
        var onClient = new Given(devices.Client);
        var joinerPost = devices.Command(devices.Client, hostPlayer: false);
        // Only the client's copy is selected; the host learns of the move through the command
        // alone.
        soldier.OnClient.selected = true;
        var to = new Vector3(6, 0, -5);

        // The joining player's move, as its own command post resolves it: the soldier sends its command in its step.
        Assert.True(PlayerOrders.Of(devices.Client).Give(devices.Client, Order.Move(to, 2), joinerPost));
        devices.StepUntil(() => onHost.All.Count > 0, "the move command on the host");

        Assert.Equal([Order.Move(to, 2)], onClient.All);
        Assert.Equal([Order.Move(to, 2)], onHost.All);
        // Read from the host's copy of the soldier, which shows that the order was carried out
        // there and not merely recorded.
        Assert.True(soldier.OnHost.goingToClickedPos);
        Assert.Equal(to, soldier.OnHost.clickedPosition);
    }
}
