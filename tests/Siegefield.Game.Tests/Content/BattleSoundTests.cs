using System.Globalization;
using System.Text;
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>The battle's sounds start where things happen, and hearing them changes nothing in the battle.</summary>
public class BattleSoundTests
{
    private const float Frame = 1f / 50f;

    // Start, knights every second for half a minute, the bomb once it is loaded, then wait for the end.
    private static readonly string Level1Script =
        "0.5 press \"Start button\"\n"
        + string.Concat(Enumerable.Range(2, 30).Select(s => $"{s} press \"0\"\n"))
        + "40 press \"Bomb button\"\n40.3 click 640 300\n";

    [Theory]
    [InlineData("level1", 140f, "deploy,death,bomb,click,victory")]
    [InlineData("sandbox", 40f, "death,arrow release,arrow hit")]
    public void A_battle_with_its_sounds_heard_is_the_battle_without_them(string scene, float seconds, string expectedSounds)
    {
        var silent = Play(scene, seconds, heard: false, out _);
        var heard = Play(scene, seconds, heard: true, out var played);

        Assert.Equal(silent, heard);
        foreach (var sound in expectedSounds.Split(','))
            Assert.Contains(sound, played);
    }

    /// <summary>
    /// Plays the scene to its end (or for so long) and returns what its report would say and where
    /// every soldier stands. Heard, every sound is written down and a mixer takes the voices and
    /// makes the samples each frame, as in a window with a sound device; silent, nothing is written.
    /// </summary>
    private static string Play(string scene, float seconds, bool heard, out HashSet<string> played)
    {
        // What an earlier battle left in the class-wide values must not carry over (a scene without
        // a battle manager or a purse does not reset them).
        var world = new World(SceneCatalog.Create(), seed: 5);
        AudioSources.Of(world).Enabled = heard;
        world.LoadScene(scene);
        var script = InputScript.Parse(scene == "level1" ? Level1Script : "");
        var mixer = heard ? new AudioMixer() : null;
        var samples = new float[2 * (int)(mixer?.SampleRate * Frame ?? 0)];
        var sounds = AudioSources.Of(world);
        played = new HashSet<string>();
        long shotsSeen = 0;
        for (int frame = 0; frame < seconds / Frame && !BattleState.Of(world).victory && !BattleState.Of(world).gameOver; frame++)
        {
            script.Apply(world, world.Time.unscaledTime, name => UiEvents.Of(world).WidgetCentre(name));
            world.Step(Frame);
            if (mixer is null)
                continue;
            mixer.Update(world);
            mixer.Render(samples);
            for (; shotsSeen < sounds.ShotCount; shotsSeen++)
                if (sounds.TryGetShot(shotsSeen, out var shot))
                    played.Add(shot.Clip.Name);
        }
        return Summary(world);
    }

    private static string Summary(World world)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"frames {world.Time.frameCount} gold {BattleState.Of(world).gold} kills {BattleState.Of(world).enemiesKilled} victory {BattleState.Of(world).victory} defeat {BattleState.Of(world).gameOver}\n");
        text.Append(CultureInfo.InvariantCulture, $"knights {world.CountWithTag(Tags.Knight)} enemies {world.CountWithTag(Tags.Enemy)}\n");
        var characters = new List<Character>();
        world.FindObjectsOfType(characters);
        foreach (var c in characters)
            text.Append(CultureInfo.InvariantCulture, $"{c.name} {c.transform.position.X:R} {c.transform.position.Z:R} {c.lives:R}\n");
        var castles = new List<Castle>();
        world.FindObjectsOfType(castles);
        foreach (var castle in castles)
            text.Append(CultureInfo.InvariantCulture, $"{castle.tag} {castle.lives:R}\n");
        return text.ToString();
    }
}
