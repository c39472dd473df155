using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Progression;

/// <summary>
/// The level map's challenge row: the field a friend's code is typed into and the "Challenge"
/// button (or Enter in the field) that starts its battle. A code that cannot be read is refused
/// with a line saying why, and nothing starts. Opening the map ends any challenge under way, so
/// the map's own entries start battles of the campaign.
/// </summary>
public sealed class ChallengeEntry : Behaviour
{
    public TextField? field;
    public Text? message;

    /// <summary>The battles' scene names by level number from 1.</summary>
    public string[] levelScenes = [];

    public Color refusedColour;
    public Color startingColour;

    protected override void OnStart()
    {
        BattleSeeds.Of(World).EndChallenge();
        field?.onSubmit.Add(_ => play());
        Show("", startingColour);
    }

    /// <summary>The button: starts the typed code's battle, or says why it cannot.</summary>
    public void play()
    {
        if (!ChallengeCode.TryDecode(field?.text, out var code, out var problem))
        {
            Show("Not a challenge code: " + problem, refusedColour);
            return;
        }
        if (code.Level > levelScenes.Length || !World.Scenes.Contains(levelScenes[code.Level - 1]))
        {
            Show("This game has no level " + code.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), refusedColour);
            return;
        }
        BattleSeeds.Of(World).Start(code);
        Show("Starting challenge " + code.Encode(), startingColour);
        World.RequestSceneLoad(levelScenes[code.Level - 1]);
    }

    private void Show(string line, Color colour)
    {
        if (message is null)
            return;
        message.text = line;
        message.color = colour;
    }
}
