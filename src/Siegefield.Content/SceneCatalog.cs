using Siegefield.Engine.Core;

namespace Siegefield.Content;

/// <summary>Every scene the game can load, by name, in build order.</summary>
public static class SceneCatalog
{
    public static SceneRegistry Create()
    {
        // Until the menu exists, the program opens the first scene here: the first battle.
        var scenes = new SceneRegistry();
        scenes.Register("level1", Scenes.Level1Scene.Build);
        scenes.Register("sandbox", Scenes.SandboxScene.Build);
        scenes.Register("empty", Scenes.EmptyScene.Build);
        scenes.Register("crowd", Scenes.CrowdScene.Build);
        return scenes;
    }
}
