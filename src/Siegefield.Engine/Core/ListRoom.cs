namespace Siegefield.Engine.Core;

/// <summary>
/// How much room a list whose removals leave holes (filled in now and then) keeps for a number of
/// live items: a quarter more, so that once it is full, holes make up enough of it that it is
/// compacted rather than grown.
/// </summary>
internal static class ListRoom
{
    public static int For(int live) => live + live / 4 + 16;
}
