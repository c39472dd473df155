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

    public int Count => characters.Count;

    /// <summary>Every soldier in scene order; do not add or remove while walking it.</summary>
    public List<Character> All => characters;
}
