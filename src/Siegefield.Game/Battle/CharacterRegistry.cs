using Siegefield.Engine.Core;

namespace Siegefield.Game.Battle;

/// <summary>
/// The soldiers of one world in scene order, so that a death can ask every soldier to look again
/// without walking every scene object (soldiers are made of many parts).
/// </summary>
internal sealed class CharacterRegistry
{
    private readonly List<Character> characters = new();

    public static CharacterRegistry Of(World world)
    {
        var r = world.Service<CharacterRegistry>();
        if (r is null)
        {
            r = new CharacterRegistry();
            world.AddService(r);
        }
        return r;
    }

    public void Add(Character c)
    {
        // Creation steps run in creation order, so this is almost always an append.
        int i = characters.Count;
        while (i > 0 && characters[i - 1].gameObject.CreationNumber > c.gameObject.CreationNumber)
            i--;
        characters.Insert(i, c);
    }

    public void Remove(Character c) => characters.Remove(c);

    /// <summary>
    /// Every shown soldier but one runs its target search, in scene order. Searches give the same
    /// answer until the field changes (see <see cref="Character.findCurrentTarget"/>), so when all
    /// soldiers have already searched over this very field in this frame, nobody needs to again:
    /// a frame with many deaths costs one round of searches, not one per death. Target searches
    /// are the only thing that sets a soldier's target.
    /// </summary>
    public void EveryoneSearchesAgain(Character? except)
    {
        var world = characters.Count > 0 ? characters[0].World : null;
        if (world is null)
            return;
        long frame = world.Time.frameCount, version = world.StructureVersion;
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

    private long roundFrame = -1;
    private long roundVersion = -1;
    private Character? roundLeftOut;
}
