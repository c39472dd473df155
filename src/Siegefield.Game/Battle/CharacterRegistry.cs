using Siegefield.Engine.Core;

namespace Siegefield.Game.Battle;

/// <summary>
/// The soldiers of one world in scene order, so that a death can ask every soldier to look again
/// without walking every scene object (soldiers are made of many parts).
/// </summary>
internal sealed class CharacterRegistry
{
    private readonly List<Character> characters = new();
    private readonly Stack<Character[]> spare = new();
    private int snapshotLength;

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

    /// <summary>A copy of the list to walk while soldiers come and go; hand it back with <see cref="Release"/>.</summary>
    public ArraySegment<Character> Snapshot()
    {
        var buffer = spare.Count > 0 ? spare.Pop() : Array.Empty<Character>();
        if (buffer.Length < characters.Count)
            buffer = new Character[Math.Max(characters.Count, buffer.Length * 2)];
        characters.CopyTo(buffer);
        snapshotLength = characters.Count;
        return new ArraySegment<Character>(buffer, 0, snapshotLength);
    }

    public void Release(ArraySegment<Character> snapshot)
    {
        Array.Clear(snapshot.Array!, 0, snapshot.Count);
        spare.Push(snapshot.Array!);
    }
}
