using System.Runtime.InteropServices;
using System.Text.Json;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// A battle in a window is the same battle whether a sound device opens, fails to open or is not
/// there, and a device that fails says nothing about it. The Linux sound library is pointed at a
/// configuration of our own: a stand-in device that takes the stream and plays nothing, or a
/// sound card that does not exist; a sound server's address with no server behind it makes the
/// program try.
/// </summary>
[Collection(FullSpeed.Name)]
public class SoundDeviceTests
{
    [Theory]
    [InlineData("pcm.!default { type null }\n", true)]
    [InlineData("pcm.!default { type hw card 99 }\n", false)]
    public void A_window_battle_is_the_headless_battle_with_or_without_a_sound_device(string soundConfig, bool opens)
    {
        using var temp = new TempFolder();
        var script = temp.File("script.txt");
        // Knights, clicks, deaths and the bomb: the battle's sounds, with a device to go to.
        File.WriteAllText(script, "0.5 press \"Start button\"\n2 press \"0\"\n3 press \"0\"\n4 press \"0\"\n25 press \"Bomb button\"\n25.5 click 700 300\n");
        var config = temp.File("asound.conf");
        File.WriteAllText(config, soundConfig);
        var environment = new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = config,
            ["PULSE_SERVER"] = "unix:" + temp.File("no-server"),
        };

        JsonDocument Run(bool headless)
        {
            var report = temp.File($"report-{Guid.NewGuid():N}.json");
            var args = new List<string>
            {
                "--scene", "level1", "--seed", "2", "--frames", "800", "--fixed-step", "0.05",
                "--input", script, "--report", report, "--prefs", temp.File("prefs.txt"),
            };
            if (headless)
                args.Add("--headless");
            var (status, output) = WindowTests.RunProgram(environment, args.ToArray());
            Assert.True(status == 0, $"the program ended with {status}:\n{output}");
            Assert.True(output.Length == 0, $"the run was not quiet:\n{output}");
            return JsonDocument.Parse(File.ReadAllText(report));
        }

        using var window = Run(headless: false);
        using var headless = Run(headless: true);
        Assert.Equal(ProgramHarness.WithoutTimes(headless), ProgramHarness.WithoutTimes(window));
        // Where the machine has no sound library at all, no device opens either way.
        bool library = NativeLibrary.TryLoad("libasound.so.2", out var handle);
        if (library)
            NativeLibrary.Free(handle);
        Assert.Equal(opens && library, window.RootElement.GetProperty("soundDevice").GetBoolean());
    }
}
