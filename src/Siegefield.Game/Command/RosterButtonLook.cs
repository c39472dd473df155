using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>
/// What a roster button says and how it looks beyond its tint: the unit's name and price on it, the
/// picture drained of colour and the price in red while the purse cannot pay, and a bright frame
/// while the pointer rests on it. Texts change only when the purse crosses the price or the pointer
/// comes or goes, so a steady frame costs nothing.
/// </summary>
public sealed class RosterButtonLook : Behaviour
{
    public static readonly Color PriceColour = new(1f, 0.82f, 0.32f, 1f);
    public static readonly Color TooDearColour = new(1f, 0.3f, 0.25f, 1f);

    public Text? nameLabel;
    public Text? priceLabel;
    public GameObject? hoverFrame;

    /// <summary>The purse the price is held against; the single-player purse when none is given.</summary>
    public Func<float>? purse;

    private int price;
    private Sprite? picture;
    private Sprite? greyPicture;
    private int shownAffordable = -1;
    private int shownHovered = -1;

    public int Price => price;

    /// <summary>Puts the unit's name and price on the button and keeps its two pictures.</summary>
    public void Show(string unitName, int unitPrice, Sprite? colourPicture, Sprite? drainedPicture)
    {
        price = unitPrice;
        picture = colourPicture;
        greyPicture = drainedPicture;
        if (nameLabel is not null)
            nameLabel.text = unitName;
        if (priceLabel is not null)
            priceLabel.text = NumberText.Int(unitPrice);
        shownAffordable = -1;
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        float gold = purse is null ? BattleState.Of(World).gold : purse();
        int affordable = gold >= price ? 1 : 0;
        if (affordable != shownAffordable)
        {
            shownAffordable = affordable;
            if (priceLabel is not null)
                priceLabel.color = affordable == 1 ? PriceColour : TooDearColour;
            var image = gameObject.GetComponent<Image>();
            var shown = affordable == 1 ? picture : greyPicture ?? picture;
            if (image is not null && shown is not null)
                image.sprite = shown;
        }
        int hovered = gameObject.GetComponent<Button>()?.IsHovered == true ? 1 : 0;
        if (hovered != shownHovered)
        {
            shownHovered = hovered;
            hoverFrame?.SetActive(hovered == 1);
        }
    }
}
