using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Animation;

/// <summary>
/// Plays a figure's <see cref="AnimatorController"/>: keeps this figure's parameters and time in
/// the current state, and poses the bones (descendants found by name when the figure joins the
/// world) once per frame on game time, so a paused game holds every pose. Each frame it first
/// takes at most one transition whose conditions hold (the new state starting at time 0), then
/// advances and poses; parameters set during a frame's steps therefore show in that same frame.
/// A hidden figure neither advances nor moves its bones.
/// </summary>
[RunsAfter(typeof(UI.HorizontalLayoutGroup))] // independent of the layout: after it, as battles have always run
public sealed class Animator : Component, ISplitTicker, IPendingPose
{
    /// <summary>The shared definition this figure plays; changing it rebinds the figure at its next frame.</summary>
    public AnimatorController? controller;

    /// <summary>Multiplies every state's speed (0 freezes the figure in its pose).</summary>
    public float speed = 1f;

    // The buffers below are kept by a reused copy of a figure (the same bones, the same
    // controller), so that it comes back without garbage; what is in them counts only once bound.
    [NonSerialized] private AnimatorController? boundSource;
    [NonSerialized] private CompiledController? bound;
    [NonSerialized, KeptOnReuse] private Transform?[] bones = Array.Empty<Transform?>();
    [NonSerialized, KeptOnReuse] private Quaternion[] restRotations = Array.Empty<Quaternion>();
    [NonSerialized, KeptOnReuse] private Vector3[] restPositions = Array.Empty<Vector3>();

    // Parameters: the controller's own come first, in its order, so conditions read them by index;
    // names the controller does not know are kept after them for whoever asks.
    [NonSerialized, KeptOnReuse] private string[] boolNames = Array.Empty<string>();
    [NonSerialized, KeptOnReuse] private bool[] boolValues = Array.Empty<bool>();
    [NonSerialized] private int boolCount;
    [NonSerialized, KeptOnReuse] private string[] floatNames = Array.Empty<string>();
    [NonSerialized, KeptOnReuse] private float[] floatValues = Array.Empty<float>();
    [NonSerialized] private int floatCount;
    // Where each parameter id (see AnimatorParameter) sits in the lists above, -1 or past the end
    // where not yet looked up; cleared whenever the lists are laid out anew.
    [NonSerialized, KeptOnReuse] private int[] boolSlots = Array.Empty<int>();
    [NonSerialized, KeptOnReuse] private int[] floatSlots = Array.Empty<int>();

    [NonSerialized] private int state = -1;
    [NonSerialized] private double time;
    [NonSerialized] private int previous = -1;
    [NonSerialized] private double previousTime;
    [NonSerialized] private float blendElapsed;
    // The state whose untracked bones were last put at rest: they stay there, so later poses of
    // the same state move only the tracked bones.
    [NonSerialized] private int restPosedFor = -1;
    // This frame's pose is worked out but not yet on the bones (see Transform.poser).
    [NonSerialized] private bool posePending;
    // Another animator already poses one of the bones: this one poses every frame, as it comes.
    [NonSerialized] private bool poseAtOnce;

    /// <summary>Name of the playing state, or "" before a controller is bound.</summary>
    public string CurrentStateName => bound is not null && state >= 0 ? bound.States[state].Name : "";

    /// <summary>
    /// Plays of the current state's clip so far: time in the state × speed ÷ clip length. It keeps
    /// growing past 1 (for a loop, its fraction is the progress through the current play).
    /// </summary>
    public float normalizedTime => (float)time;

    /// <summary>Bones the controller animates that this figure has, by the controller's bone order (null where missing).</summary>
    public IReadOnlyList<Transform?> Bones => bones;

    public void SetBool(string parameter, bool value)
    {
        int i = IndexOf(boolNames, boolCount, parameter);
        if (i < 0)
        {
            Append(ref boolNames, ref boolValues, ref boolCount, parameter, value);
            return;
        }
        boolValues[i] = value;
    }

    /// <summary>The parameter's value; false for a name nobody set or declared.</summary>
    public bool GetBool(string parameter)
    {
        int i = IndexOf(boolNames, boolCount, parameter);
        return i >= 0 && boolValues[i];
    }

    public void SetFloat(string parameter, float value)
    {
        int i = IndexOf(floatNames, floatCount, parameter);
        if (i < 0)
        {
            Append(ref floatNames, ref floatValues, ref floatCount, parameter, value);
            return;
        }
        floatValues[i] = value;
    }

    /// <summary>The parameter's value; 0 for a name nobody set or declared.</summary>
    public float GetFloat(string parameter)
    {
        int i = IndexOf(floatNames, floatCount, parameter);
        return i >= 0 ? floatValues[i] : 0f;
    }

    public void SetBool(AnimatorParameter parameter, bool value)
        => SetByHandle(ref boolNames, ref boolValues, ref boolCount, ref boolSlots, parameter, value);

    public bool GetBool(AnimatorParameter parameter) => GetByHandle(boolNames, boolValues, boolCount, ref boolSlots, parameter);

    public void SetFloat(AnimatorParameter parameter, float value)
        => SetByHandle(ref floatNames, ref floatValues, ref floatCount, ref floatSlots, parameter, value);

    public float GetFloat(AnimatorParameter parameter) => GetByHandle(floatNames, floatValues, floatCount, ref floatSlots, parameter);

    /// <summary>Jumps to a state, its time starting at 0 (with the usual blend of the pose).</summary>
    public void Play(string stateName)
    {
        if (controller != boundSource)
            Bind();
        if (bound is null)
            throw new InvalidOperationException($"The animator of '{name}' has no controller");
        for (int i = 0; i < bound.States.Length; i++)
        {
            if (bound.States[i].Name == stateName)
            {
                Enter(i);
                posePending = false;
                ApplyPose();
                return;
            }
        }
        throw new ArgumentException($"Controller '{controller!.Name}' has no state '{stateName}'", nameof(stateName));
    }

    internal override void Attached(World world) => Bind();

    /// <summary>A copy gets the room its binding needs as it is made (a copy made ahead binds in play without garbage).</summary>
    protected internal override void AfterCopy()
    {
        var c = controller?.Compiled;
        if (c is null)
            return;
        if (bones.Length != c.BoneNames.Length)
            NewBoneArrays(c.BoneNames.Length);
        if (boolNames.Length < c.BoolNames.Length)
        {
            boolNames = new string[c.BoolNames.Length];
            boolValues = new bool[c.BoolNames.Length];
        }
        if (floatNames.Length < c.FloatNames.Length)
        {
            floatNames = new string[c.FloatNames.Length];
            floatValues = new float[c.FloatNames.Length];
        }
        if (boolSlots.Length < AnimatorParameter.Count)
            boolSlots = new int[AnimatorParameter.Room];
        if (floatSlots.Length < AnimatorParameter.Count)
            floatSlots = new int[AnimatorParameter.Room];
    }

    public void Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (controller != boundSource)
            Bind();
        if (state < 0 || !owner.activeInHierarchy)
            return;
        TakeTransition();
        Advance(deltaTime);
        posePending = true;
        if (poseAtOnce)
            ApplyPendingPose();
    }

    // Choosing the state and advancing its time keep to this figure; binding and posing at once
    // touch its bones, which another figure's animator may pose too, so they come in scene order.
    bool ISplitTicker.TickOwnPart(float deltaTime, float unscaledDeltaTime)
    {
        if (controller != boundSource)
            return true;
        if (state < 0 || !owner.activeInHierarchy)
            return false;
        TakeTransition();
        Advance(deltaTime);
        posePending = true;
        return poseAtOnce;
    }

    void ISplitTicker.FinishTick(float deltaTime, float unscaledDeltaTime)
    {
        if (controller != boundSource)
            Tick(deltaTime, unscaledDeltaTime);
        else
            ApplyPendingPose();
    }

    void IPendingPose.ApplyPendingPose() => ApplyPendingPose();

    private void ApplyPendingPose()
    {
        if (!posePending)
            return;
        posePending = false;
        if (bound is not null && state >= 0)
            ApplyPose();
    }

    // ---------------------------------------------------------------- binding

    private void Bind()
    {
        // Bones left in a pose would make that pose their rest: put them back first.
        posePending = false;
        // (Nothing was bound yet: bones kept from a reused copy's last life are not this life's.)
        for (int i = 0; bound is not null && i < bones.Length; i++)
        {
            var bone = bones[i];
            if (bone is null)
                continue;
            if (bone.poser == this)
                bone.poser = null;
            bone.LocalRotation = restRotations[i];
            bone.LocalPosition = restPositions[i];
        }
        poseAtOnce = false;

        boundSource = controller;
        bound = controller?.Compiled;
        restPosedFor = -1;
        state = -1;
        previous = -1;
        time = 0;
        if (bound is null)
        {
            bones = Array.Empty<Transform?>();
            return;
        }

        int boneCount = bound.BoneNames.Length;
        if (bones.Length != boneCount)
            NewBoneArrays(boneCount);
        else
        {
            Array.Clear(bones);
            Array.Clear(restRotations);
            Array.Clear(restPositions);
        }
        for (int i = 0; i < boneCount; i++)
        {
            var bone = FindDescendant(transform, bound.BoneNames[i]);
            bones[i] = bone;
            if (bone is null)
                continue;
            if (bone.poser is null)
                bone.poser = this;
            else if (bone.poser != this)
                poseAtOnce = true;
            restRotations[i] = bone.LocalRotation;
            restPositions[i] = bone.LocalPosition;
        }

        MergeParameters(bound.BoolNames, bound.BoolDefaults, ref boolNames, ref boolValues, ref boolCount);
        MergeParameters(bound.FloatNames, bound.FloatDefaults, ref floatNames, ref floatValues, ref floatCount);
        // Room for every handle made so far, so setting parameters in play never grows the maps.
        ResetSlots(ref boolSlots);
        ResetSlots(ref floatSlots);

        state = bound.DefaultState;
        if (state >= 0)
            ApplyPose();
    }

    private void NewBoneArrays(int boneCount)
    {
        bones = new Transform?[boneCount];
        restRotations = new Quaternion[boneCount];
        restPositions = new Vector3[boneCount];
    }

    private static Transform? FindDescendant(Transform parent, string boneName)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.gameObject.name == boneName)
                return child;
            var deeper = FindDescendant(child, boneName);
            if (deeper is not null)
                return deeper;
        }
        return null;
    }

    /// <summary>Lays the parameters out in the controller's order, keeping any value already set.</summary>
    private static void MergeParameters<T>(string[] declared, T[] defaults, ref string[] names, ref T[] values, ref int count)
    {
        if (count == 0)
        {
            // Nothing set before binding (a new animator): the controller's own, in the room there is.
            if (names.Length < declared.Length)
            {
                names = new string[declared.Length];
                values = new T[declared.Length];
            }
            Array.Copy(declared, names, declared.Length);
            Array.Copy(defaults, values, declared.Length);
            count = declared.Length;
            return;
        }
        var newNames = new List<string>(declared);
        var newValues = new List<T>(defaults);
        for (int i = 0; i < count; i++)
        {
            int at = newNames.IndexOf(names[i]);
            if (at >= 0)
                newValues[at] = values[i];
            else
            {
                newNames.Add(names[i]);
                newValues.Add(values[i]);
            }
        }
        names = newNames.ToArray();
        values = newValues.ToArray();
        count = names.Length;
    }

    // ---------------------------------------------------------------- states

    private void TakeTransition()
    {
        var states = bound!.States;
        int to = FirstReady(bound.FromAny, state);
        if (to < 0)
            to = FirstReady(states[state].Transitions, -1);
        if (to >= 0)
            Enter(to);
    }

    private int FirstReady(CompiledTransition[] transitions, int skipTarget)
    {
        for (int t = 0; t < transitions.Length; t++)
        {
            var transition = transitions[t];
            if (transition.To == skipTarget)
                continue;
            if (Holds(transition.Conditions))
                return transition.To;
        }
        return -1;
    }

    private bool Holds(CompiledCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            bool ok = c.Mode switch
            {
                ConditionMode.IsTrue => boolValues[c.Parameter],
                ConditionMode.IsFalse => !boolValues[c.Parameter],
                ConditionMode.Greater => floatValues[c.Parameter] > c.Threshold,
                _ => floatValues[c.Parameter] < c.Threshold,
            };
            if (!ok)
                return false;
        }
        return true;
    }

    private void Enter(int next)
    {
        if (bound!.BlendSeconds > 0f && state >= 0)
        {
            previous = state;
            previousTime = time;
            blendElapsed = 0f;
        }
        else
            previous = -1;
        state = next;
        time = 0;
    }

    private void Advance(float deltaTime)
    {
        double scaled = (double)deltaTime * speed;
        time += scaled * bound!.States[state].Rate;
        if (previous < 0)
            return;
        previousTime += scaled * bound.States[previous].Rate;
        blendElapsed += deltaTime;
        if (blendElapsed >= bound.BlendSeconds)
            previous = -1;
    }

    // ---------------------------------------------------------------- pose

    private void ApplyPose()
    {
        var current = bound!.States[state];
        float t = current.Clip.TimeAt(time);
        var tracks = current.TrackOfBone;
        var hasOffset = bound.BoneHasOffset;

        if (previous < 0 && restPosedFor == state)
        {
            var tracked = current.TrackedBones;
            for (int k = 0; k < tracked.Length; k++)
            {
                int i = tracked[k];
                var bone = bones[i];
                if (bone is null)
                    continue;
                var track = tracks[i]!;
                bone.SetUnitLocalRotation(restRotations[i] * track.SampleRotation(t));
                if (hasOffset[i])
                    bone.LocalPosition = restPositions[i] + track.SampleOffset(t);
            }
            return;
        }

        if (previous < 0)
        {
            restPosedFor = state;
            for (int i = 0; i < bones.Length; i++)
            {
                var bone = bones[i];
                if (bone is null)
                    continue;
                var track = tracks[i];
                if (track is null)
                {
                    bone.SetUnitLocalRotation(restRotations[i]);
                    if (hasOffset[i])
                        bone.LocalPosition = restPositions[i];
                    continue;
                }
                bone.SetUnitLocalRotation(restRotations[i] * track.SampleRotation(t));
                if (hasOffset[i])
                    bone.LocalPosition = restPositions[i] + track.SampleOffset(t);
            }
            return;
        }

        // Fading from the old state's pose into the new one's.
        restPosedFor = -1;
        var old = bound.States[previous];
        float oldT = old.Clip.TimeAt(previousTime);
        var oldTracks = old.TrackOfBone;
        float w = blendElapsed / bound.BlendSeconds;
        w = w <= 0f ? 0f : w >= 1f ? 1f : w * w * (3f - 2f * w);
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (bone is null)
                continue;
            var from = oldTracks[i];
            var to = tracks[i];
            var fromRotation = from is null ? Quaternion.Identity : from.SampleRotation(oldT);
            var toRotation = to is null ? Quaternion.Identity : to.SampleRotation(t);
            bone.LocalRotation = restRotations[i] * Quaternion.Lerp(fromRotation, toRotation, w);
            if (hasOffset[i])
            {
                var fromOffset = from is null ? Vector3.Zero : from.SampleOffset(oldT);
                var toOffset = to is null ? Vector3.Zero : to.SampleOffset(t);
                bone.LocalPosition = restPositions[i] + Vector3.Lerp(fromOffset, toOffset, w);
            }
        }
    }

    // ---------------------------------------------------------------- parameter store

    private static int IndexOf(string[] names, int count, string parameter)
    {
        for (int i = 0; i < count; i++)
            if (string.Equals(names[i], parameter, StringComparison.Ordinal))
                return i;
        return -1;
    }

    private static void SetByHandle<T>(ref string[] names, ref T[] values, ref int count, ref int[] slots, AnimatorParameter parameter, T value)
    {
        int i = Slot(ref slots, names, count, parameter);
        if (i < 0)
        {
            Append(ref names, ref values, ref count, parameter.Name, value);
            Remember(ref slots, parameter, count - 1);
            return;
        }
        values[i] = value;
    }

    /// <summary>The parameter's value; the default (false, 0) for one nobody set or declared.</summary>
    private static T GetByHandle<T>(string[] names, T[] values, int count, ref int[] slots, AnimatorParameter parameter) where T : struct
    {
        int i = Slot(ref slots, names, count, parameter);
        return i >= 0 ? values[i] : default;
    }

    /// <summary>The parameter's place by its id, looked up by name (and remembered) the first time.</summary>
    private static int Slot(ref int[] slots, string[] names, int count, AnimatorParameter parameter)
    {
        int id = parameter.Id;
        if (id < slots.Length && slots[id] >= 0)
            return slots[id];
        int i = IndexOf(names, count, parameter.Name);
        if (i >= 0)
            Remember(ref slots, parameter, i);
        return i;
    }

    private static void ResetSlots(ref int[] slots)
    {
        if (slots.Length < AnimatorParameter.Count)
            slots = new int[AnimatorParameter.Room];
        Array.Fill(slots, -1);
    }

    private static void Remember(ref int[] slots, AnimatorParameter parameter, int index)
    {
        int id = parameter.Id;
        if (id >= slots.Length)
        {
            int old = slots.Length;
            Array.Resize(ref slots, Math.Max(id + 1, old * 2));
            Array.Fill(slots, -1, old, slots.Length - old);
        }
        slots[id] = index;
    }

    private static void Append<T>(ref string[] names, ref T[] values, ref int count, string parameter, T value)
    {
        if (count == names.Length)
        {
            int size = Math.Max(4, names.Length * 2);
            Array.Resize(ref names, size);
            Array.Resize(ref values, size);
        }
        names[count] = parameter;
        values[count] = value;
        count++;
    }
}
