namespace Siegefield.Engine.Core;

/// <summary>
/// A removed object reads as missing everywhere. Game code asks this one question instead of
/// comparing with null, so a reference kept to a removed object behaves like no reference at all.
/// </summary>
public static class MissingExtensions
{
    public static bool Missing(this GameObject? obj) => obj is null || obj.IsRemoved;

    public static bool Missing(this Component? component) => component is null || component.OwnerRemoved;

    public static bool Missing(this Transform? transform) => transform is null || transform.objectRemoved;

    public static bool Present(this GameObject? obj) => !obj.Missing();

    public static bool Present(this Component? component) => !component.Missing();

    public static bool Present(this Transform? transform) => !transform.Missing();
}
