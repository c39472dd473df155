/*
 * Flattens an editable AnimatorController into arrays in which bones, states and parameters are
 * known by index. Build runs when the controller's Compiled property is first read; from then on
 * the controller refuses edits, so the indices stay valid. It first numbers the bones over the
 * clips of all states, then lays out each state's tracks in that numbering and splits the
 * transitions into those leaving one state and those leaving any. Compile turns a transition's
 * target and parameter names into indices. The result holds only the shared definition, while each
 * Animator keeps its own parameters and time.
 */
namespace Siegefield.Engine.Animation;

/// <summary>
/// A controller turned into arrays and indices, so that a playing figure never looks anything up
/// by name: bones are numbered across all the controller's clips, parameters by declaration order.
/// </summary>
internal sealed class CompiledController
{
    private CompiledController(
        string[] boneNames, bool[] boneHasOffset, CompiledState[] states, CompiledTransition[] fromAny, int defaultState,
        float blendSeconds, string[] boolNames, bool[] boolDefaults, string[] floatNames, float[] floatDefaults)
    {
        BoneNames = boneNames;
        BoneHasOffset = boneHasOffset;
        States = states;
        FromAny = fromAny;
        DefaultState = defaultState;
        BlendSeconds = blendSeconds;
        BoolNames = boolNames;
        BoolDefaults = boolDefaults;
        FloatNames = floatNames;
        FloatDefaults = floatDefaults;
    }

    public string[] BoneNames { get; }

    /// <summary>Some clip moves the bone's position; bones only ever turned keep theirs untouched.</summary>
    public bool[] BoneHasOffset { get; }

    public CompiledState[] States { get; }

    public CompiledTransition[] FromAny { get; }

    /// <summary>Index of the starting state, or -1 for a controller without states.</summary>
    public int DefaultState { get; }

    public float BlendSeconds { get; }

    public string[] BoolNames { get; }

    public bool[] BoolDefaults { get; }

    public string[] FloatNames { get; }

    public float[] FloatDefaults { get; }

    /// <summary>
    /// Takes two passes over the states, because each state's track array is as long as the
    /// complete bone list. Clips moving (hips, arm) and (arm, leg) give hips 0, arm 1, leg 2, and
    /// the second state gets the tracks [null, arm, leg].
    /// </summary>
    public static CompiledController Build(
        AnimatorController source, List<string> boolNames, List<bool> boolDefaults, List<string> floatNames, List<float> floatDefaults)
    {
        var bones = new List<string>();
        // Parallel to bones: an entry turns true as soon as one track of that bone has an offset,
        // and stays so.
        var offsets = new List<bool>();
        foreach (var state in source.States)
        {
            // Frozen before its tracks are read, since a track added afterwards would have no
            // place in the numbering.
            state.Clip.Freeze();
            foreach (var track in state.Clip.Tracks)
            {
                int i = bones.IndexOf(track.BoneName);
                if (i < 0)
                {
                    bones.Add(track.BoneName);
                    offsets.Add(track.HasOffset);
                }
                else if (track.HasOffset)
                    offsets[i] = true;
            }
        }

        var states = new CompiledState[source.States.Count];
        for (int s = 0; s < states.Length; s++)
        {
            var state = source.States[s];
            var byBone = new BoneTrack?[bones.Count];
            foreach (var track in state.Clip.Tracks)
                byBone[bones.IndexOf(track.BoneName)] = track;
            var own = new List<CompiledTransition>();
            // Walks the transitions in the order they were added and keeps it, because earlier
            // ones win.
            foreach (var t in source.Transitions)
                if (t.From == state)
                    own.Add(Compile(t, boolNames, floatNames));
            states[s] = new CompiledState(state.Name, state.Clip, state.Speed, byBone, own.ToArray());
        }

        var fromAny = new List<CompiledTransition>();
        foreach (var t in source.Transitions)
            if (t.From is null)
                fromAny.Add(Compile(t, boolNames, floatNames));

        // Names and defaults are copied from the same lists the conditions were indexed against,
        // so the positions agree.
        return new CompiledController(
            bones.ToArray(), offsets.ToArray(), states, fromAny.ToArray(), source.DefaultState?.Index ?? -1,
            source.BlendSeconds, boolNames.ToArray(), boolDefaults.ToArray(), floatNames.ToArray(), floatDefaults.ToArray());
    }

    private static CompiledTransition Compile(AnimatorTransition t, List<string> boolNames, List<string> floatNames)
    {
        var conditions = new CompiledCondition[t.Conditions.Count];
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = t.Conditions[i];
            // Bools and floats are numbered separately, so index 0 can mean either. The name is
            // found because the controller declares a condition's parameter when the transition is
            // added.
            int parameter = c.ReadsBool ? boolNames.IndexOf(c.Parameter) : floatNames.IndexOf(c.Parameter);
            conditions[i] = new CompiledCondition(parameter, c.Mode, c.Threshold);
        }
        // A state's Index is its position in the controller's list, which only grows at the end,
        // so it also fits the States array.
        return new CompiledTransition(t.To.Index, conditions);
    }
}

internal sealed class CompiledState
{
    public CompiledState(string name, AnimationClip clip, float speed, BoneTrack?[] trackOfBone, CompiledTransition[] transitions)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        TrackOfBone = trackOfBone;
        // Worked out once so that the moved bones can be visited without testing for null: [null,
        // arm, leg] gives [1, 2].
        TrackedBones = Enumerable.Range(0, trackOfBone.Length).Where(i => trackOfBone[i] is not null).ToArray();
        Transitions = transitions;
        // Normalised time advances by seconds × this.
        Rate = speed / clip.Length;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public float Speed { get; }

    /// <summary>
    /// Speed 2 on a clip of length 4 gives 0.5, so one pass takes 2 seconds.
    /// </summary>
    public double Rate { get; }

    /// <summary>The clip's track for each of the controller's bones, or null where the clip leaves the bone at rest.</summary>
    public BoneTrack?[] TrackOfBone { get; }

    /// <summary>The bones the clip moves (those with a track), in bone order.</summary>
    public int[] TrackedBones { get; }

    public CompiledTransition[] Transitions { get; }
}

/// <summary>
/// Mode decides whether Parameter points into the bool or the float arrays; Threshold matters only
/// for Greater and Less.
/// </summary>
internal readonly record struct CompiledCondition(int Parameter, ConditionMode Mode, float Threshold);

internal sealed class CompiledTransition
{
    public CompiledTransition(int to, CompiledCondition[] conditions)
    {
        To = to;
        Conditions = conditions;
    }

    /// <summary>
    /// Index of the target in CompiledController.States.
    /// </summary>
    public int To { get; }

    public CompiledCondition[] Conditions { get; }
}
