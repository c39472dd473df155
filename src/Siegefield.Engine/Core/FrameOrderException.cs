namespace Siegefield.Engine.Core;

/// <summary>A frame order that cannot be: a class that does not declare one, a cycle, or a class named that is not of the kind.</summary>
public sealed class FrameOrderException : InvalidOperationException
{
    public FrameOrderException(string message) : base(message)
    {
    }

    public FrameOrderException()
    {
    }

    public FrameOrderException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
