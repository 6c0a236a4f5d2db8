using Zest.Game.Kit;
using Zest.Platform;

namespace Zest.Tests.Services;

/// <summary>Which runs check the downloaded textures at start.</summary>
public class DownloadCheckStartTests
{
    public static TheoryData<bool, string?, bool> Cases => new()
    {
        // autoplay, setting, checks
        { false, null, true },
        { true, null, false },   // a headless autoplay run must play the same every time
        { true, "on", true },    // unless it asks for the check
        { false, "off", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_headless_autoplay_run_skips_the_check_unless_the_setting_asks_for_it(bool autoplay, string? setting, bool checks)
    {
        // The environment wins over every other source; a run of the suite with it set says nothing here.
        if (Environment.GetEnvironmentVariable("ZEST_CONTENT_DOWNLOADS") != null) return;
        using var host = new HeadlessHost(autoplay: autoplay);
        if (setting != null) host.Settings.Set(RunObjects.DownloadsSetting, setting);
        Assert.Equal(checks, RunObjects.ChecksDownloads(host));
    }
}
