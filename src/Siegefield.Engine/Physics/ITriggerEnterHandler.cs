namespace Siegefield.Engine.Physics;

/// <summary>
/// A behaviour that hears when another collider enters a trigger volume of its object. Sent after
/// the fixed step that found the touch, to started and enabled behaviours only.
/// </summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}
