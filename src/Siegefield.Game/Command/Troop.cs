using Siegefield.Engine.Core;
using Siegefield.Engine.UI;

namespace Siegefield.Game.Command;

/// <summary>One unit type the player can deploy: its template, price, picture and roster button.</summary>
[Serializable]
public sealed class Troop
{
    public GameObject? deployableTroops;
    public int troopCosts;
    public Sprite? buttonImage;

    /// <summary>The unit type's name on its roster button.</summary>
    public string unitName = "";

    /// <summary>The picture, drained of colour, for a button the purse cannot pay for.</summary>
    public Sprite? greyImage;

    /// <summary>The roster button built for this unit type; missing until the roster is built.</summary>
    public GameObject? button;
}
