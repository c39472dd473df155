/*
 * Installs the unit sounds, then pairs each scene name with the method that builds that scene and
 * hands back the filled registry.
 */
using Siegefield.Engine.Core;

namespace Siegefield.Content;

/// <summary>Every scene the game can load, by name, in build order.</summary>
public static class SceneCatalog
{
    public static SceneRegistry Create()
    {
        // Runs before the registry exists, so no scene can be built through it ahead of this call.
        Units.Sounds.Install();
        var scenes = new SceneRegistry();
        scenes.Register("menu", Scenes.MenuScene.Build);
        scenes.Register("map", Scenes.MapScene.Build);
        scenes.Register("level1", Scenes.Level1Scene.Build);
        scenes.Register("level2", Scenes.Level2Scene.Build);
        scenes.Register("level3", Scenes.Level3Scene.Build);
        scenes.Register("level4", Scenes.Level4Scene.Build);
        scenes.Register("level5", Scenes.Level5Scene.Build);
        scenes.Register("sandbox", Scenes.SandboxScene.Build);
        scenes.Register("empty", Scenes.EmptyScene.Build);
        scenes.Register("save-soak", Scenes.SaveSoakScene.Build);
        // The name comes from the scene class itself, so renaming it there also changes the key
        // registered here.
        scenes.Register(Scenes.MultiplayerScene.Name, Scenes.MultiplayerScene.Build);
        scenes.Register("crowd", Scenes.CrowdScene.Build);
        return scenes;
    }
}
