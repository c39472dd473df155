namespace Siegefield.Engine.Core;

/// <summary>Something that poses transforms and may hold a pose not yet put on them (an animator).</summary>
internal interface IPendingPose
{
    /// <summary>Puts the latest pose on the transforms, if it is not on them yet.</summary>
    void ApplyPendingPose();
}
