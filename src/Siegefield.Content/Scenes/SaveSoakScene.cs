using Siegefield.Engine.Core;
using Siegefield.Engine.Storage;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>
/// A developer's scene for trying the store's saves on a real run of the program: a bare field
/// whose one behaviour raises the reached level by one and saves the store every frame, so that
/// every save has something new to write (the level map saves every frame too, but writes only
/// what changed). Never run it on a player's own preferences: it inflates their level.
/// </summary>
internal static class SaveSoakScene
{
    public static void Build(World world)
    {
        EmptyScene.Build(world);
        world.CreateObject("Level saver").AddComponent<LevelSaver>();
    }

    private sealed class LevelSaver : Behaviour
    {
        private PreferenceStore? store;

        protected override void OnStart() => store = World.Service<PreferenceStore>();

        protected override void OnUpdate()
        {
            if (store is null)
                return;
            store.SetInt(PrefKeys.Level, store.GetInt(PrefKeys.Level) + 1);
            store.Save();
        }
    }
}
