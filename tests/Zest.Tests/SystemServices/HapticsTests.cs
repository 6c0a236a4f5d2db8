using Zest.Platform;

namespace Zest.Tests.SystemServices;

public sealed class HapticsTests
{
    [Fact]
    public void Light_impacts_are_counted_while_enabled_and_each_host_starts_clean()
    {
        using (var host = new HeadlessHost())
        {
            Assert.False(Haptics.HasDevice);
            Assert.True(Haptics.Enabled);
            Haptics.LightImpact();
            Haptics.LightImpact();
            Haptics.Enabled = false;
            Haptics.LightImpact();
            Assert.Equal(2, Haptics.LightImpactCount);
            Haptics.Enabled = true;
            Haptics.LightImpact();
            Assert.Equal(3, Haptics.LightImpactCount);
        }
        using var next = new HeadlessHost();
        Assert.Equal(0, Haptics.LightImpactCount);
        Assert.True(Haptics.Enabled);
    }
}
