/*
 * Checks the battle's purse and what depends on it: timed income, the price test when a unit is
 * bought, the cap of fifty soldiers, the notices, and the look of the roster buttons. Each test
 * makes its own CommandField with a chosen starting purse and steps it once before acting. Tests
 * that need roster buttons call addCharacterButtons and step again before clicking one by its
 * index. Gold is read from the world's BattleState, and notices are judged by whether their object
 * can be found.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Command;

public class GoldAndDeploymentTests
{
    [Fact]
    public void The_purse_starts_full_and_income_arrives_every_five_seconds_from_the_first_second()
    {
        var f = new CommandField(startGold: 250);
        f.Step();
        Assert.Equal(250, BattleState.Of(f.World).gold);
        Assert.False(f.Shown("gold alert") || f.Shown("maxtroops") || f.Shown("added gold text") || f.Shown(Names.Target));
        // Passing the one-second mark brings the first 100, so 250 becomes 350. The text
        // announcing it is gone by 1.8 seconds.
        f.StepSeconds(1.0f);
        Assert.Equal(350, BattleState.Of(f.World).gold);
        Assert.True(f.Shown("added gold text"));
        f.StepSeconds(0.8f);
        Assert.False(f.Shown("added gold text"));
        // The total is now just over 6.1 seconds, past the second payment at 1 + 5 = 6, but far
        // from a third.
        f.StepSeconds(4.3f);
        Assert.Equal(450, BattleState.Of(f.World).gold);
        Assert.Equal("450", f.World.Find("gold text")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void No_income_and_no_bomb_loading_while_the_game_is_paused()
    {
        var f = new CommandField(startGold: 250);
        // Time is stopped before the first frame. The purse must still be filled at start, yet 30
        // seconds' worth of frames add nothing to it or to the bomb.
        f.World.Time.timeScale = 0f;
        f.Step();
        f.StepSeconds(30f);
        Assert.Equal(250, BattleState.Of(f.World).gold);
        Assert.Equal(0f, f.Command.BombProgress);
    }

    [Theory]
    [InlineData(100, true)]    // exactly the price
    [InlineData(99, false)]
    public void A_unit_button_deploys_at_the_spawn_point_when_the_purse_covers_the_price(int gold, bool deployed)
    {
        var f = new CommandField(startGold: gold);
        f.Step();
        // The buttons are made on request, and the frame after it lets them settle before the
        // click looks up "0", the first unit type.
        f.Command.addCharacterButtons();
        f.Step();
        f.ClickWidget("0");
        Assert.Equal(deployed ? 1 : 0, f.Soldiers);
        // A purse of 100 pays the price and ends at 0; one of 99 buys nothing and stays whole.
        Assert.Equal(deployed ? 0 : gold, BattleState.Of(f.World).gold);
        Assert.Equal(!deployed, f.Shown("gold alert"));
        if (deployed)
        {
            var soldier = f.World.FindWithTag(Tags.Knight)!;
            Assert.Equal(Names.Characters, soldier.transform.parent!.gameObject.name);
            Assert.Equal(new Vector3(-10, 0, 0), soldier.transform.position);
        }
    }

    [Fact]
    public void The_gold_notice_concerns_the_unit_type_just_pressed()
    {
        var f = new CommandField(startGold: 150);
        f.Step();
        // 250 is more than the purse of 150. Type 0 at 100 is affordable, so the later press must
        // deploy and leave the notice hidden.
        f.Command.selectUnit(1);      // too dear: notice
        Assert.True(f.Shown("gold alert"));
        f.StepSeconds(2.5f);
        Assert.False(f.Shown("gold alert"));
        f.Command.selectUnit(0);      // affordable, though the unit chosen before was not
        Assert.False(f.Shown("gold alert"));
        Assert.Equal(1, f.Soldiers);
    }

    [Theory]
    [InlineData(48, true, false, false)]
    [InlineData(49, true, true, true)]     // the 50th still comes, with the notice; the field is then full, which the same press reports
    [InlineData(50, false, true, true)]    // none from 50 on; the press itself shows the limit notice
    public void The_army_holds_fifty(int army, bool deployed, bool maxNotice, bool limitNotice)
    {
        var f = new CommandField(startGold: 1000);
        // With 1000 gold the price is no obstacle, so the head count alone decides: 48 becomes 49,
        // 49 becomes 50, and 50 stays.
        f.FillArmy(army);
        f.Step();
        f.Command.addCharacterButtons();
        f.Step();
        f.ClickWidget("0");
        Assert.Equal(army + (deployed ? 1 : 0), f.Soldiers);
        Assert.Equal(maxNotice, f.Shown("maxtroops"));
        Assert.Equal(limitNotice, f.Shown("army limit"));
    }

    [Fact]
    public void A_second_press_does_not_lengthen_a_notice()
    {
        var f = new CommandField(startGold: 0);
        f.Step();
        f.Command.selectUnit(0);
        f.StepSeconds(1.5f);
        f.Command.selectUnit(0);
        // 2.1 seconds after the first press, but 0.6 after the second. The notice is gone, so its
        // time runs from the first press and is not restarted.
        f.StepSeconds(0.6f);
        Assert.False(f.Shown("gold alert"));
    }

    [Fact]
    public void A_press_on_the_field_with_too_little_gold_shows_the_gold_notice_a_press_on_a_widget_does_not()
    {
        var f = new CommandField(startGold: 0);
        f.Step();
        // The panel takes the first press, so it never counts as one on the field. The second
        // lands on open ground and is treated as an attempt to buy.
        f.ClickWidget("Panel");
        Assert.False(f.Shown("gold alert"));
        f.ClickField(new Vector3(5, 0, 5));
        Assert.True(f.Shown("gold alert"));
    }

    [Fact]
    public void The_roster_gets_a_button_per_unit_type_named_by_index_with_stats_highlight_and_tint()
    {
        var f = new CommandField(startGold: 200);
        f.Step();
        f.Command.addCharacterButtons();
        f.Step();
        var b0 = f.World.Find("0")!;
        var b1 = f.World.Find("1")!;
        Assert.Same(f.World.Find("Character buttons")!.transform, b0.transform.parent);
        Assert.Equal("Price: 250\n Damage: 2.5\n Lives: 300", b1.GetComponentInChildren<Text>()!.text);
        // The first type is highlighted before any press. The purse of 200 covers its 100 but not
        // the other's 250, hence one white and one greyed button.
        Assert.True(b0.GetComponent<Outline>()!.enabled);
        Assert.False(b1.GetComponent<Outline>()!.enabled);
        Assert.Equal(Colors.White, b0.GetComponent<Image>()!.color);
        Assert.Equal(Colors.Greyed, b1.GetComponent<Image>()!.color);
        // Unit 1 is still too dear, yet pressing it moves the highlight: choosing a type does not
        // depend on affording it.
        f.ClickWidget("1");
        Assert.False(b0.GetComponent<Outline>()!.enabled);
        Assert.True(b1.GetComponent<Outline>()!.enabled);
    }

    [Theory]
    [InlineData(249, false)]
    [InlineData(250, true)]   // gold exactly the price: white
    public void A_roster_button_is_white_once_the_gold_covers_its_price(int gold, bool white)
    {
        // Just two frames run before the check, well short of the first income at one second, so
        // the starting gold is what gets compared with the price of 250.
        var f = new CommandField(startGold: gold);
        f.Step();
        f.Command.addCharacterButtons();
        f.Step();
        Assert.Equal(white ? Colors.White : Colors.Greyed, f.World.Find("1")!.GetComponent<Image>()!.color);
    }

    [Fact]
    public void The_stats_panel_shows_while_the_pointer_rests_on_a_button()
    {
        var f = new CommandField();
        f.Step();
        f.Command.addCharacterButtons();
        f.Step();
        // Reached through its parent, because a search of the world would not return the panel
        // while it is hidden.
        var stats = f.World.Find("0")!.Child("Stats")!;
        Assert.False(stats.activeSelf);
        var c = UiEvents.Of(f.World).WidgetCentre("0")!.Value;
        f.World.Input.MovePointer(c.X, f.World.Screen.height - c.Y);
        f.Step();
        Assert.True(stats.activeSelf);
        // A spot near the screen corner, clear of the button, so the pointer has left it.
        f.World.Input.MovePointer(5, 5);
        f.Step();
        Assert.False(stats.activeSelf);
    }
}
