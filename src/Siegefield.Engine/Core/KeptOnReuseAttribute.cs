namespace Siegefield.Engine.Core;

/// <summary>
/// On a run-time field of a component: scratch storage (a buffer the component sizes and fills
/// itself before use) that a reused copy keeps from its last life instead of starting empty, so
/// that coming back makes no garbage. Every other run-time field starts as the constructor left it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute
{
}
