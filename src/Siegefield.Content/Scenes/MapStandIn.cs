using Siegefield.Engine.Core;
using Siegefield.Engine.Storage;
using Siegefield.Game.Progression;

namespace Siegefield.Content.Scenes;

/// <summary>
/// Holds the place of the level map until it is built: a bare field whose one behaviour writes
/// the reached level and saves the store every frame, as the map does, so the store's saves can
/// be tried on a real run of the program. It counts the level up by one a frame so that every
/// save has something new to write.
/// </summary>
internal static class MapStandIn
{
    public static void Build(World world)
    {
        EmptyScene.Build(world);
        world.CreateObject("Level map").AddComponent<LevelSaver>();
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
