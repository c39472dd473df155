using Siegefield.Engine.Core;

namespace Siegefield.Content;

/// <summary>Every scene the game can load, by name, in build order.</summary>
public static class SceneCatalog
{
    public static SceneRegistry Create()
    {
        var scenes = new SceneRegistry();
        scenes.Register("empty", EmptyScene.Build);
        scenes.Register("sandbox", Scenes.SandboxScene.Build);
        scenes.Register("level1", Scenes.Level1Scene.Build);
        return scenes;
    }
}
