using System.Globalization;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;

namespace Siegefield.Game.Command;

/// <summary>A roster button: shows its stats panel while the pointer rests on it, and chooses its unit type when pressed.</summary>
public sealed class buttonStats : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler, IPointerDownHandler
{
    public bool selectUnitOnClick = true;

    private GameObject? stats;
    private CharacterManager? manager;

    protected override void OnStart()
    {
        stats = gameObject.Child("Stats");
        stats?.SetActive(false);
        if (selectUnitOnClick)
            manager = FindObjectOfType<CharacterManager>();
    }

    public void OnPointerEnter(PointerEventData eventData) => stats?.SetActive(true);

    public void OnPointerExit(PointerEventData eventData) => stats?.SetActive(false);

    public void OnPointerUp(PointerEventData eventData) => stats?.SetActive(false);

    public void OnPointerDown(PointerEventData eventData)
    {
        stats?.SetActive(false);
        if (!selectUnitOnClick || manager is null)
            return;
        // The button's name is the index of its unit type.
        if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var unit))
            manager.selectUnit(unit);
    }
}
