using Raylib_cs;
using Siegefield.Desktop.Window;
using Siegefield.Engine.Quality;

namespace Siegefield.Desktop.Tests;

public class QualityApplierTests
{
    // Where the processor draws, the grass's anisotropic filter was most of the field's frame:
    // only "Force enable" pays for it there.
    [Theory]
    [InlineData(AnisotropicFiltering.Disable, false, TextureFilter.Trilinear)]
    [InlineData(AnisotropicFiltering.Disable, true, TextureFilter.Trilinear)]
    [InlineData(AnisotropicFiltering.Enable, false, TextureFilter.Anisotropic4X)]
    [InlineData(AnisotropicFiltering.Enable, true, TextureFilter.Trilinear)]
    [InlineData(AnisotropicFiltering.ForceEnable, false, TextureFilter.Anisotropic16X)]
    [InlineData(AnisotropicFiltering.ForceEnable, true, TextureFilter.Anisotropic16X)]
    public void The_grass_filter_follows_the_setting_and_spares_a_software_rasteriser(AnisotropicFiltering setting, bool software, TextureFilter expected)
    {
        Assert.Equal(expected, QualityApplier.FilterFor(setting, software));
    }
}
