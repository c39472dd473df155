namespace Siegefield.Engine.Core;

/// <summary>
/// Something that poses transforms and may hold a pose not yet put on them (an animator, a
/// display turned to the camera): the transform asks for it before any read or write of its
/// placement (see <see cref="Transform.PlaceWhenRead"/>).
/// </summary>
public interface IPendingPose
{
    /// <summary>Puts the latest pose on the transforms, if it is not on them yet.</summary>
    void ApplyPendingPose();
}
