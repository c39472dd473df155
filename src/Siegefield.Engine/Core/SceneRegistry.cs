/*
 * Keeps scenes in registration order, so a scene's position in the list is its build index. Name
 * lookups go through IndexOf, a linear, case-sensitive scan; Builder turns its -1 into an
 * UnknownSceneException that lists the known names.
 */
namespace Siegefield.Engine.Core;

/// <summary>Scenes by name, in build order; a scene is the code that fills an empty world.</summary>
public sealed class SceneRegistry
{
    private readonly List<(string Name, Action<World> Build)> scenes = new();

    public void Register(string name, Action<World> build)
    {
        // Checked before adding, so a refused name leaves the list and the build indices
        // unchanged.
        if (Contains(name))
            throw new ArgumentException($"scene '{name}' is registered twice", nameof(name));
        scenes.Add((name, build));
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    public int IndexOf(string name)
    {
        for (int i = 0; i < scenes.Count; i++)
            if (scenes[i].Name == name)
                return i;
        return -1;
    }

    public IEnumerable<string> Names => scenes.Select(s => s.Name);

    public int Count => scenes.Count;

    /// <summary>
    /// An index outside 0..Count-1 throws ArgumentOutOfRangeException, so check the -1 that IndexOf
    /// gives for unknown names first.
    /// </summary>
    public string NameAt(int buildIndex) => scenes[buildIndex].Name;

    internal Action<World> Builder(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
            throw new UnknownSceneException(name, Names);
        return scenes[i].Build;
    }
}

public sealed class UnknownSceneException : Exception
{
    public UnknownSceneException(string name, IEnumerable<string> known)
        : base($"unknown scene '{name}' (known scenes: {string.Join(", ", known)})") => SceneName = name;

    public string SceneName { get; }
}
