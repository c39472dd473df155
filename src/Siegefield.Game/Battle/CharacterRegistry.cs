using Siegefield.Engine.Core;

namespace Siegefield.Game.Battle;

/// <summary>
/// The soldiers of one world in scene order, so that a death can ask every soldier to look again
/// without walking every scene object (soldiers are made of many parts).
/// </summary>
internal sealed class CharacterRegistry
{
    // A soldier that goes (with its object) stays in its place, skipped, until enough have gone to
    // be worth a sweep: a death never searches the list.
    private readonly List<Character> characters = new();
    private int gone;
    private World? world;

    // The tags a search reads: the soldiers' own and those they hunt.
    private readonly List<string> fieldTags = new();

    /// <summary>A list for a soldier to work in during one of its steps (left empty after).</summary>
    public List<GameObject> Scratch { get; } = new();

    /// <summary>A list a soldier fills with its animators when it starts.</summary>
    public List<Engine.Animation.Animator> AnimatorScratch { get; } = new();

    public static CharacterRegistry Of(World world) => world.SceneService<CharacterRegistry>();

    public void Add(Character c)
    {
        world ??= c.World;
        if (!fieldTags.Contains(c.tag))
            fieldTags.Add(c.tag);
        if (!fieldTags.Contains(c.attackTag))
            fieldTags.Add(c.attackTag);
        // Creation steps run in creation order, so this is almost always an append.
        int i = characters.Count;
        while (i > 0 && characters[i - 1].gameObject.CreationNumber > c.gameObject.CreationNumber)
            i--;
        characters.Insert(i, c);
    }

    /// <summary>The soldier's object has been removed (it reads as removed already).</summary>
    public void Remove(Character c)
    {
        gone++;
        if (gone > 16 && gone > characters.Count / 8)
        {
            // (A loop, not RemoveAll: the first sweep of a run would make its delegate.)
            int kept = 0;
            for (int i = 0; i < characters.Count; i++)
                if (!characters[i].gameObject.IsRemoved)
                    characters[kept++] = characters[i];
            characters.RemoveRange(kept, characters.Count - kept);
            gone = 0;
        }
    }

    /// <summary>
    /// Every shown soldier but one runs its target search, in scene order. Searches give the same
    /// answer until the field changes (see <see cref="Character.findCurrentTarget"/>), so when all
    /// soldiers have already searched over this very field in this frame, nobody needs to again:
    /// a frame with many deaths costs one round of searches, not one per death. Target searches
    /// are the only thing that sets a soldier's target.
    /// </summary>
    public void EveryoneSearchesAgain(Character? except)
    {
        if (world is null)
            return;
        long frame = world.Time.frameCount, version = FieldStamp(world);
        if (frame == roundFrame && version == roundVersion)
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
        // A search never adds or removes soldiers, so the list can be walked as it is.
        for (int i = 0; i < characters.Count; i++)
        {
            var other = characters[i];
            if (other != except && !other.gameObject.IsRemoved && other.gameObject.activeInHierarchy)
                other.findCurrentTarget();
        }
        roundFrame = frame;
        roundVersion = version;
        roundLeftOut = except;
    }

    /// <summary>The latest change stamp among the tags searches read: it moves whenever the field does.</summary>
    private long FieldStamp(World world)
    {
        long latest = 0;
        for (int i = 0; i < fieldTags.Count; i++)
            latest = Math.Max(latest, world.TagChanges(fieldTags[i]));
        return latest;
    }

    private long roundFrame = -1;
    private long roundVersion = -1;
    private Character? roundLeftOut;
}
