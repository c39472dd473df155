using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Game.Battle;

/// <summary>
/// The soldiers of one world in scene order, so that a death can ask every soldier to look again
/// without walking every scene object (soldiers are made of many parts). Beside each soldier it
/// keeps what a search round reads of it — where it stands, whether it is on the field, which
/// soldier it is after — in one compact array, so a round walks that array instead of every
/// soldier's object and parts.
/// </summary>
internal sealed class CharacterRegistry
{
    // Slot of a soldier's target: none, or an object this registry does not hold.
    private const int NoTarget = -1;
    private const int Elsewhere = -2;

    /// <summary>What a round reads of one soldier, as it was when the field last changed.</summary>
    private struct Hot
    {
        public Vector3 At;
        // The slot of the soldier's target (or NoTarget, Elsewhere), kept by its target's setter.
        public int Aim;
        // Not gone from the field: a target here still counts as present.
        public bool Present;
        // On the field and shown: the soldier takes part in rounds.
        public bool Searches;
        // Its moves move the field's stamp, so At is where it stands while the stamp holds.
        public bool Tracked;
        // How far it has walked, summed over the takings of the state.
        public double Travel;
        // The answer of its last search in a round holds while the moves since (see HoldAnswer)
        // stay under this, and nobody has come onto the field; none is held when it is not above 0.
        public float Slack;
        public double TravelThen;
        public double TargetTravelThen;
        public double DriftThen;
        public long ArrivalsThen;
    }

    // A soldier that goes (with its object) stays in its place, skipped, until enough have gone to
    // be worth a sweep: a death never searches the list.
    private Character?[] soldiers = new Character?[64];
    private GameObject?[] objects = new GameObject?[64];
    // The objects the soldiers are after, beside the slots, so a round compares without reaching for them.
    private GameObject?[] aimedAt = new GameObject?[64];
    // The soldiers' tags as the state was last taken.
    private string?[] tags = new string?[64];
    private TargetSearch.TagGrid?[] hunts = new TargetSearch.TagGrid?[64];
    // Creation numbers, for keeping the slots in scene order without reaching for the objects.
    private long[] born = new long[64];
    private Hot[] hot = new Hot[64];
    private int[] moved = new int[64];
    private int count;
    private int gone;
    private World? world;

    // The tags a search reads: the soldiers' own and those they hunt.
    private readonly List<string> fieldTags = new();
    private readonly List<TargetSearch.TagGrid> huntedGrids = new();

    // The field the hot state was taken from: the tags' stamp and the list's own changes.
    private long hotStamp = -1;
    private long hotVersion = -1;
    private long version;

    // How far any soldier can have moved, summed over the takings of the state (each adds the
    // largest move since the one before), and how many times soldiers have come onto the field.
    private double drift;
    private long arrivals;
    // Per hunted grid: the shown soldiers with its tag; a grid holding anything else keeps no answers.
    private readonly List<int> soldiersIn = new();

    // What a taking of the state found of each soldier, shared over the workers, for the world's
    // thread to add up in slot order: how it stands and how far it moved.
    private const byte Skipped = 0, Standing = 1, Moved = 2, Arrived = 3, PlacementOwed = 4, PlacementOwedWasSearching = 5;
    private byte[] taken = new byte[64];
    private float[] steps = new float[64];
    private readonly TakeJob take;

    private long roundFrame = -1;
    private long roundStamp = -1;
    private Character? roundLeftOut;

    /// <summary>A list for a soldier to work in during one of its steps (left empty after).</summary>
    public List<GameObject> Scratch { get; } = new();

    /// <summary>A list a soldier fills with its animators when it starts.</summary>
    public List<Engine.Animation.Animator> AnimatorScratch { get; } = new();

    public CharacterRegistry() => take = new TakeJob(this);

    public static CharacterRegistry Of(World world) => world.SceneService<CharacterRegistry>();

    public void Add(Character c)
    {
        world ??= c.World;
        Track(c.tag);
        Track(c.attackTag);
        // Creation steps run in creation order, so this is almost always an append.
        int i = count;
        long number = c.gameObject.CreationNumber;
        while (i > 0 && born[i - 1] > number)
            i--;
        EnsureRoom(count + 1);
        if (i < count)
            OpenSlot(i);
        count++;
        soldiers[i] = c;
        objects[i] = c.gameObject;
        born[i] = number;
        tags[i] = c.tag;
        hunts[i] = HuntedGrid(c.attackTag);
        hot[i] = new Hot { Aim = NoTarget, Present = true };
        c.registrySlot = i;
        version++;
        Aimed(c, c.currentTarget);
    }

    /// <summary>The soldier's object has been removed (it reads as removed already).</summary>
    public void Remove(Character c)
    {
        int i = c.registrySlot;
        if (i < 0 || i >= count || soldiers[i] != c)
            return;
        // The slot stays dead even if the object comes back: a reused soldier takes a new slot.
        hot[i] = new Hot { Aim = NoTarget };
        soldiers[i] = null;
        objects[i] = null;
        aimedAt[i] = null;
        tags[i] = null;
        c.registrySlot = -1;
        version++;
        gone++;
        if (gone > 16 && gone > count / 8)
            Sweep();
    }

    /// <summary>The soldier's target changed: its slot is noted beside the soldier's.</summary>
    public void Aimed(Character c, Transform? target)
    {
        int i = c.registrySlot;
        if (i < 0 || i >= count || soldiers[i] != c)
            return;
        int aim = NoTarget;
        GameObject? obj = null;
        if (target is not null)
        {
            obj = target.gameObject;
            var victim = c.Victim(target);
            int slot = victim?.registrySlot ?? -1;
            aim = slot >= 0 && slot < count && soldiers[slot] == victim && objects[slot] == obj ? slot : Elsewhere;
        }
        hot[i].Aim = aim;
        hot[i].Slack = 0f;
        aimedAt[i] = obj;
    }

    /// <summary>The soldier hunts another side now: it searches that side's grid, and its held answer is gone.</summary>
    public void Hunts(Character c, string tag)
    {
        int i = c.registrySlot;
        if (i < 0 || i >= count || soldiers[i] != c)
            return;
        Track(tag);
        hunts[i] = HuntedGrid(tag);
        hot[i].Slack = 0f;
        version++;
    }

    /// <summary>
    /// Every shown soldier but one runs its target search, as if each called
    /// <see cref="Character.findCurrentTarget"/>. Searches give the same answer until the field
    /// changes, so when all soldiers have already searched over this very field in this frame,
    /// nobody needs to again: a frame with many deaths costs one round of searches, not one per
    /// death. Target searches are the only thing that sets a soldier's target.
    /// <para>
    /// A soldier whose target is on the field and within the keep distance keeps it whatever the
    /// others do, so the round passes over it on the compact state alone; a soldier after one
    /// farther off looks it up in the grid from where it stands, and only a changed answer is
    /// written to it. Each search reads only the field, never another's choice, so the order of
    /// the searches changes nothing.
    /// </para>
    /// </summary>
    public void EveryoneSearchesAgain(Character? except)
    {
        if (world is null)
            return;
        long frame = world.Time.frameCount, stamp = FieldStamp(world);
        if (frame == roundFrame && stamp == roundStamp)
        {
            // Only the soldier the last round left out has yet to search over this field.
            var left = roundLeftOut;
            if (left is not null && left != except)
            {
                roundLeftOut = null;
                if (!left.gameObject.IsRemoved && left.gameObject.activeInHierarchy)
                    left.findCurrentTarget();
            }
            return;
        }
        TakeHotState(stamp);
        // Answers are held only over grids of soldiers alone: anything else tagged so moves unseen here.
        for (int g = 0; g < huntedGrids.Count; g++)
            huntedGrids[g].RefreshIfStale(world);
        // A search never adds or removes soldiers, so the slots can be walked as they are.
        for (int i = 0; i < count; i++)
        {
            ref var s = ref hot[i];
            if (!s.Searches)
                continue;
            var c = soldiers[i]!;
            if (c == except)
                continue;
            int aim = s.Aim;
            if (aim < 0 || !s.Tracked || !hot[aim].Present || !hot[aim].Tracked)
            {
                // No target, one gone, or one this state cannot place: the soldier's own search.
                c.findCurrentTarget();
                continue;
            }
            ref var t = ref hot[aim];
            float apart = Vector3.Distance(s.At, t.At);
            if (!(apart > Character.KeepTargetDistance))
                continue;
            var grid = hunts[i]!;
            if (s.Slack > 0f && s.ArrivalsThen == arrivals && t.Searches && grid.HoldsOnlySoldiers
                && 2.0 * (s.Travel - s.TravelThen) + (t.Travel - s.TargetTravelThen) + (drift - s.DriftThen) < s.Slack)
                continue;
            var found = grid.FindBuilt(s.At, Character.KeepTargetDistance, out float nearest, out float runnerUp);
            if (found is not null && found != aimedAt[i])
                c.currentTarget = found.transform;
            // The answer is held with its own target's walk (the target may just have changed).
            if (found is not null && !float.IsNaN(nearest) && grid.HoldsOnlySoldiers && s.Aim >= 0)
                HoldAnswer(ref s, hot[s.Aim].Travel, nearest, runnerUp);
        }
        roundFrame = frame;
        roundStamp = stamp;
        roundLeftOut = except;
    }

    /// <summary>
    /// Notes how long the answer of a search that found no enemy within the keep distance holds.
    /// Since then the searcher has walked S, its target T, and every other soldier at most the
    /// drift D, so the target is at most its distance + S + T away, and every other enemy at least
    /// the runner-up's distance − S − D: the target stays the nearest while 2S + T + D is under
    /// its lead. Then either it has come within the keep distance, and is kept, or every enemy is
    /// farther than it and so beyond the keep distance, and it is still the one a search finds.
    /// A newcomer could be nearer: any arrival ends every held answer. A little is kept back for
    /// the rounding of the sums.
    /// </summary>
    private void HoldAnswer(ref Hot s, double targetTravel, float nearest, float runnerUp)
    {
        float rounding = 1e-3f + 1e-5f * (MathF.Abs(s.At.X) + MathF.Abs(s.At.Z) + runnerUp);
        s.Slack = runnerUp - nearest - rounding;
        s.TravelThen = s.Travel;
        s.TargetTravelThen = targetTravel;
        s.DriftThen = drift;
        s.ArrivalsThen = arrivals;
    }

    /// <summary>
    /// Where every soldier stands and whether it is on the field, taken again only when the field
    /// has changed. Each soldier is read on its own over the workers (its object and placement, its
    /// slot of the state); what they add up to (how far anyone moved, who came, the tags seen) is
    /// added in slot order here, as one pass over them all would.
    /// </summary>
    private void TakeHotState(long stamp)
    {
        if (stamp == hotStamp && version == hotVersion)
            return;
        for (int g = 0; g < soldiersIn.Count; g++)
            soldiersIn[g] = 0;
        world!.Workers.Run(take, count, minimumSlice: 256);
        float farthest = 0f;
        bool arrived = false;
        for (int i = 0; i < count; i++)
        {
            byte kind = taken[i];
            if (kind == Skipped)
                continue;
            if (kind >= PlacementOwed)
                kind = Place(ref hot[i], objects[i]!.transform.position, kind == PlacementOwedWasSearching, out steps[i]);
            var tag = tags[i]!;
            // A soldier that took a tag nobody had is tracked from now on; untagged objects move unseen.
            if (!IsTracked(tag))
                Track(tag);
            if (kind == Standing)
                continue;
            if (kind == Moved)
                farthest = MathF.Max(farthest, steps[i]);
            else
                arrived = true;
            CountIn(tag);
        }
        // A move that is not a number bounds nothing: every held answer goes.
        drift += float.IsFinite(farthest) ? farthest : double.PositiveInfinity;
        if (arrived || !float.IsFinite(farthest))
            arrivals++;
        // Taking the state may have tracked a new tag, which moves the stamp it was taken at.
        hotStamp = FieldStamp(world!);
        hotVersion = version;
    }

    /// <summary>Takes the state of one soldier from its object; its placement is left owed when it cannot be read beside other threads.</summary>
    private void TakeOne(int i)
    {
        var obj = objects[i];
        if (obj is null)
        {
            taken[i] = Skipped;
            return;
        }
        ref var s = ref hot[i];
        bool wasSearching = s.Searches && s.Tracked;
        s.Present = !obj.IsRemoved;
        s.Searches = s.Present && obj.activeInHierarchy;
        if (!s.Present)
        {
            taken[i] = Skipped;
            return;
        }
        var tag = obj.tag;
        tags[i] = tag;
        s.Tracked = tag != GameObject.Untagged;
        taken[i] = obj.transform.TryPeekPosition(out var at)
            ? Place(ref s, at, wasSearching, out steps[i])
            : wasSearching ? PlacementOwedWasSearching : PlacementOwed;
    }

    /// <summary>
    /// Puts a soldier where it stands now. One that was not on the field at the last taking has
    /// come; one that was has moved <paramref name="step"/> since.
    /// </summary>
    private static byte Place(ref Hot s, Vector3 at, bool wasSearching, out float step)
    {
        step = 0f;
        byte kind = Standing;
        if (s.Searches)
        {
            if (wasSearching)
            {
                step = Vector3.Distance(at, s.At);
                s.Travel += float.IsFinite(step) ? step : double.PositiveInfinity;
                kind = Moved;
            }
            else
                kind = Arrived;
        }
        s.At = at;
        return kind;
    }

    private sealed class TakeJob(CharacterRegistry registry) : IRangeJob
    {
        public void Run(int start, int end)
        {
            for (int i = start; i < end; i++)
                registry.TakeOne(i);
        }
    }

    /// <summary>
    /// Puts the shown soldiers with the grid's tag into it, in scene order, where they stand; false,
    /// with the grid untouched, when something else carries the tag too (then only a walk over the
    /// tag's objects finds them all).
    /// </summary>
    public bool FillGrid(TargetSearch.TagGrid grid)
    {
        if (world is null)
            return false;
        int g = huntedGrids.IndexOf(grid);
        if (g < 0)
            return false;
        TakeHotState(FieldStamp(world));
        var tag = grid.Tag;
        int n = soldiersIn[g];
        if (world.CountWithTag(tag) != n)
            return false;
        grid.Begin(n);
        for (int i = 0; i < count; i++)
        {
            ref var s = ref hot[i];
            var own = tags[i];
            if (s.Searches && (ReferenceEquals(own, tag) || own == tag))
                grid.Put(objects[i]!, s.At);
        }
        return true;
    }

    private TargetSearch.TagGrid HuntedGrid(string tag)
    {
        var grid = TargetSearch.Of(world!).GridFor(tag);
        if (!huntedGrids.Contains(grid))
        {
            huntedGrids.Add(grid);
            soldiersIn.Add(0);
        }
        return grid;
    }

    private void CountIn(string tag)
    {
        for (int g = 0; g < huntedGrids.Count; g++)
            if (ReferenceEquals(huntedGrids[g].Tag, tag) || huntedGrids[g].Tag == tag)
                soldiersIn[g]++;
    }

    private bool IsTracked(string tag)
    {
        for (int i = 0; i < fieldTags.Count; i++)
            if (ReferenceEquals(fieldTags[i], tag) || fieldTags[i] == tag)
                return true;
        return false;
    }

    private void Track(string tag)
    {
        if (!IsTracked(tag))
            fieldTags.Add(tag);
    }

    /// <summary>The latest change stamp among the tags searches read: it moves whenever the field does.</summary>
    private long FieldStamp(World w)
    {
        long latest = 0;
        for (int i = 0; i < fieldTags.Count; i++)
            latest = Math.Max(latest, w.TagChanges(fieldTags[i]));
        return latest;
    }

    /// <summary>Drops the slots of soldiers that have gone; the rest keep their order and their targets.</summary>
    private void Sweep()
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (objects[i] is null)
            {
                moved[i] = NoTarget;
                continue;
            }
            moved[i] = kept;
            soldiers[kept] = soldiers[i];
            objects[kept] = objects[i];
            born[kept] = born[i];
            aimedAt[kept] = aimedAt[i];
            tags[kept] = tags[i];
            hunts[kept] = hunts[i];
            hot[kept] = hot[i];
            soldiers[kept]!.registrySlot = kept;
            kept++;
        }
        Array.Clear(soldiers, kept, count - kept);
        Array.Clear(objects, kept, count - kept);
        Array.Clear(aimedAt, kept, count - kept);
        Array.Clear(tags, kept, count - kept);
        Array.Clear(hunts, kept, count - kept);
        for (int i = 0; i < kept; i++)
        {
            // A target that went with the sweep reads as none; its soldier looks again in the next round anyway.
            ref int aim = ref hot[i].Aim;
            if (aim >= 0)
                aim = moved[aim];
        }
        count = kept;
        gone = 0;
        version++;
    }

    /// <summary>Shifts the slots from <paramref name="at"/> on by one, keeping every target's slot right.</summary>
    private void OpenSlot(int at)
    {
        for (int i = count; i > at; i--)
        {
            soldiers[i] = soldiers[i - 1];
            objects[i] = objects[i - 1];
            born[i] = born[i - 1];
            aimedAt[i] = aimedAt[i - 1];
            tags[i] = tags[i - 1];
            hunts[i] = hunts[i - 1];
            hot[i] = hot[i - 1];
            if (soldiers[i] is { } c && c.registrySlot == i - 1)
                c.registrySlot = i;
        }
        for (int i = 0; i <= count; i++)
        {
            ref int aim = ref hot[i].Aim;
            if (aim >= at)
                aim++;
        }
    }

    private void EnsureRoom(int n)
    {
        if (soldiers.Length >= n)
            return;
        int size = Math.Max(n, soldiers.Length * 2);
        Array.Resize(ref soldiers, size);
        Array.Resize(ref objects, size);
        Array.Resize(ref aimedAt, size);
        Array.Resize(ref tags, size);
        Array.Resize(ref hunts, size);
        Array.Resize(ref born, size);
        Array.Resize(ref hot, size);
        moved = new int[size];
        taken = new byte[size];
        steps = new float[size];
    }
}
