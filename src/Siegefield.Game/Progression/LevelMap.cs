using Siegefield.Engine.Core;
using Siegefield.Engine.Storage;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Progression;

/// <summary>
/// The level map: shows the entries the player has reached. It reads the stored level once and
/// keeps it in the store while the map is open (never lowering what another run stored); it never
/// hides an entry. The file is saved only when that puts something new in it, not sixty times a second.
/// </summary>
public sealed class map : Behaviour
{
    public GameObject?[] levels = Array.Empty<GameObject?>();
    public int value;

    [NonSerialized] private PreferenceStore? store;

    protected override void OnStart()
    {
        store = World.Service<PreferenceStore>();
        value = store?.GetInt(PrefKeys.Level) ?? 0;
    }

    protected override void OnUpdate()
    {
        // Only ever raised: another window of the game may have reached further since this map
        // opened, and its level comes in with this run's next save.
        if (store is not null && (!store.HasInt(PrefKeys.Level) || store.GetInt(PrefKeys.Level) < value))
        {
            store.RaiseInt(PrefKeys.Level, value);
            store.Save();
        }
        for (int i = 0; i < value && i < levels.Length; i++)
        {
            var entry = levels[i];
            if (entry.Present() && !entry!.activeSelf)
                entry.SetActive(true);
        }
    }
}

/// <summary>Records that a stage was passed: raises the stored level to <see cref="stage"/>, never lowers it.</summary>
public sealed class unlock : Behaviour
{
    public int value;
    public int stage;

    protected override void OnStart() => value = World.Service<PreferenceStore>()?.GetInt(PrefKeys.Level) ?? 0;

    public void Unlocked()
    {
        if (stage < value)
            return;
        var store = World.Service<PreferenceStore>();
        if (store is null)
            return;
        // Raised against what is on disk at the save: a second window that reached a later level keeps it.
        store.RaiseInt(PrefKeys.Level, stage);
        store.Save();
    }
}

/// <summary>Scene changes bound to buttons: back to the menu, or on to the scene named in <see cref="estagio"/>.</summary>
public sealed class mainmenu : Behaviour
{
    public const string MenuScene = "menu";

    public string estagio = "";

    public void MainMenu() => Load(MenuScene);

    public void MapaUm() => Load(estagio);

    /// <summary>A scene this build does not have is left alone rather than ending the game.</summary>
    private void Load(string scene)
    {
        if (World.Scenes.Contains(scene))
            World.RequestSceneLoad(scene);
    }
}
