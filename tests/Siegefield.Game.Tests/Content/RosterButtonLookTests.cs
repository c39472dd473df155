/*
 * Takes the Knight's roster button in a started battle, sets the gold to chosen amounts and checks
 * the picture, the price colour and the tint, then moves the pointer on and off it to check the
 * hover frame. Steps of no length let the button update without any income changing the gold just
 * set.
 */
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>A roster button tells its unit, its price and whether the purse can pay, at a glance.</summary>
public class RosterButtonLookTests
{
    [Fact]
    public void A_button_shows_name_and_price_and_drains_its_picture_and_reddens_its_price_while_too_dear()
    {
        // The roster shows once the start panel has faded.
        var world = StartedBattle.Of();
        var post = world.Find(Names.Manager)!;
        var troop = post.GetComponent<CharacterManager>()!.troops[0];
        var button = troop.button!;
        var look = button.GetComponent<RosterButtonLook>()!;
        var image = button.GetComponent<Image>()!;
        Assert.Equal("Knight", look.nameLabel!.text);
        Assert.Equal(NumberText.Int(troop.troopCosts), look.priceLabel!.text);
        // The stats panel keeps the first text of the button.
        Assert.StartsWith("Price: ", button.GetComponentInChildren<Text>()!.text);

        // The amounts lie on both sides of the price and switch each time, so the look must change
        // in both directions. At a price of 150 they are 149, 150, 0 and 650; exactly the price is
        // enough.
        foreach (var (gold, affordable) in new[] { (troop.troopCosts - 1, false), (troop.troopCosts, true), (0, false), (troop.troopCosts + 500, true) })
        {
            BattleState.Of(world).gold = gold;
            world.Step(0f);
            Assert.Same(affordable ? troop.buttonImage : troop.greyImage, image.sprite);
            Assert.Equal(affordable ? RosterButtonLook.PriceColour : RosterButtonLook.TooDearColour, look.priceLabel.color);
            Assert.Equal(affordable ? Colors.White : Colors.Greyed, image.color);
        }

        Assert.False(look.hoverFrame!.activeSelf);
        var centre = UiEvents.Of(world).WidgetCentre(button.name)!.Value;
        // WidgetCentre counts Y from the top of the screen and the pointer from the bottom, hence
        // the subtraction.
        world.Input.MovePointer(centre.X, world.Screen.height - centre.Y);
        world.Step(0f);
        world.Step(0f);
        Assert.True(look.hoverFrame.activeSelf);
        world.Input.MovePointer(5, 5);
        world.Step(0f);
        world.Step(0f);
        Assert.False(look.hoverFrame.activeSelf);
    }
}
