/*
 * Checks how QualitySettings treats what it is given: presets overwrite single values, numbers
 * outside a range are brought to an allowed one, and meaningless ones are ignored. Version tells
 * whether a value really changed, and QualitySettings.Of ties one settings object to a World for
 * longer than a scene.
 */
using Siegefield.Engine.Core;
using Siegefield.Engine.Quality;

namespace Siegefield.Engine.Tests.Quality;

/// <summary>The platform's quality settings: presets, and values brought into the range the device takes.</summary>
public class QualitySettingsTests
{
    [Fact]
    public void A_preset_fixes_every_graphics_value_and_an_index_out_of_range_takes_the_nearest_preset()
    {
        var q = new QualitySettings();
        // Set away from the preset first, so that the comparison shows the preset overwriting
        // earlier single choices.
        q.AntiAliasing = 8;
        q.ShadowDistance = 5f;
        q.SetQualityLevel(99);
        var ultra = QualitySettings.Presets[^1];
        Assert.Equal(QualitySettings.Presets.Length - 1, q.QualityLevel);
        Assert.Equal((ultra.AntiAliasing, ultra.ShadowDistance, ultra.ShadowCascades, ultra.TextureLimit), (q.AntiAliasing, q.ShadowDistance, q.ShadowCascades, q.TextureLimit));
        q.SetQualityLevel(-3);
        Assert.Equal(0, q.QualityLevel);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(7, 4)]
    [InlineData(64, 8)]
    public void Anti_aliasing_takes_only_counts_the_device_can_sample(int asked, int samples)
    {
        // Requests go down to the next count among 0, 2, 4 and 8, never up: 7 gives 4, and 1 gives
        // 0.
        var q = new QualitySettings { AntiAliasing = asked };
        Assert.Equal(samples, q.AntiAliasing);
    }

    [Fact]
    public void Values_out_of_range_are_brought_in_and_values_that_mean_nothing_change_nothing()
    {
        var q = new QualitySettings();
        q.VSyncCount = 9;
        q.TextureLimit = -2;
        q.ShadowCascades = 3;
        q.Volume = 1.5f;
        // Three cascades become 2 because 3 lies between allowed counts; the other values are cut
        // at the end of their range.
        Assert.Equal((2, 0, 2, 1f), (q.VSyncCount, q.TextureLimit, q.ShadowCascades, q.Volume));

        int blend = q.BlendWeights;
        float distance = q.ShadowDistance;
        float volume = q.Volume;
        // Unlike the cascades, 3 blend weights are not rounded: the old value stays.
        q.BlendWeights = 3;
        q.Anisotropic = (AnisotropicFiltering)7;
        q.Projection = (ShadowProjection)(-1);
        q.ShadowDistance = float.NaN;
        q.Volume = float.PositiveInfinity;
        q.AmbientLight = new Color(float.NaN, 5f, -1f, 0.2f);
        Assert.Equal(blend, q.BlendWeights);
        Assert.True(Enum.IsDefined(q.Anisotropic));
        Assert.True(Enum.IsDefined(q.Projection));
        Assert.Equal(distance, q.ShadowDistance);
        Assert.Equal(volume, q.Volume);
        // Channels are treated one by one: the NaN red ends as 1, green 5 is cut to 2, blue -1 is
        // raised to 0 and alpha 0.2 becomes 1.
        Assert.Equal(new Color(1f, 2f, 0f, 1f), q.AmbientLight);
    }

    [Fact]
    public void The_version_moves_only_when_a_value_does()
    {
        var q = new QualitySettings();
        int v = q.Version;
        q.AntiAliasing = q.AntiAliasing;
        q.Volume = q.Volume;
        Assert.Equal(v, q.Version);
        q.Volume = 0.5f;
        Assert.NotEqual(v, q.Version);
    }

    [Fact]
    public void A_world_keeps_one_settings_object_across_scene_loads()
    {
        var scenes = new SceneRegistry();
        scenes.Register("a", _ => { });
        var world = new World(scenes);
        var q = QualitySettings.Of(world);
        q.Volume = 0.25f;
        world.LoadScene("a");
        // The same object, not an equal copy, so a reference taken before a scene load stays valid
        // after it.
        Assert.Same(q, QualitySettings.Of(world));
    }
}
