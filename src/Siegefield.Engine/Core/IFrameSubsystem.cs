using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Core;

/// <summary>The points of a frame where subsystems run (see <see cref="World.Step"/> for the whole order).</summary>
public enum FramePoint
{
    /// <summary>After the clock, before anything else: interface events, network receive.</summary>
    FrameStart,

    /// <summary>After the start steps of new objects, before the per-frame steps: physics.</summary>
    BeforeUpdate,

    /// <summary>After every per-frame step, before the ticking components and the late steps: navigation.</summary>
    AfterUpdate,

    /// <summary>After the end-of-frame removals: input ends its frame.</summary>
    FrameEnd,
}

/// <summary>
/// One part of the engine the world runs once a frame: physics, navigation, the interface's events,
/// input. Subsystems run at their point of the frame in the order their classes declare
/// (<see cref="RunsAfterAttribute"/>, which every subsystem class carries), never in the order
/// they happened to join the world; the engine's own are made on first use
/// (<see cref="World.Subsystem{T}"/>).
/// </summary>
public interface IFrameSubsystem
{
    /// <summary>Its point of the frame, read once when it joins a world.</summary>
    FramePoint RunsAt { get; }

    /// <summary>This frame's share of the work; <paramref name="time"/> has already begun the frame.</summary>
    void RunFrame(Clock time);

    /// <summary>The world is emptied for a scene load: forget everything of the old scene.</summary>
    void SceneCleared();
}
