using Zest.Platform;

namespace Zest.Tests.SystemServices;

public sealed class AppInfoTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_desktop_reports_itself_as_neither_android_nor_iphone()
    {
        Assert.Equal(RuntimePlatform.Linux, AppInfo.MachinePlatform); // the machine the tests run on
        Assert.Equal(AppInfo.MachinePlatform, AppInfo.Platform);
        Assert.False(AppInfo.IsAndroid);
        Assert.False(AppInfo.IsIPhone);
        Assert.True(AppInfo.IsDesktop);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true, false, false)]
    [InlineData(RuntimePlatform.IPhone, false, true, false)]
    [InlineData(RuntimePlatform.Windows, false, false, true)]
    [InlineData(RuntimePlatform.MacOS, false, false, true)]
    public void A_host_can_report_another_platform_for_tests(RuntimePlatform p, bool android, bool iphone, bool desktop)
    {
        _host.Options.Platform = p;
        Assert.Equal((p, android, iphone, desktop), (AppInfo.Platform, AppInfo.IsAndroid, AppInfo.IsIPhone, AppInfo.IsDesktop));
    }

    [Fact]
    public void The_identifier_and_data_folder_come_from_the_running_host()
    {
        Assert.Equal("com.zeststudio.zest", AppInfo.Identifier);
        _host.Options.AppIdentifier = "com.example.other";
        Assert.Equal("com.example.other", AppInfo.Identifier);
        Assert.Equal(_host.DataFolder, AppInfo.PersistentDataPath);
        _host.Dispose();
        Assert.Equal("com.zeststudio.zest", AppInfo.Identifier);
        Assert.Equal(AppInfo.MachinePlatform, AppInfo.Platform);
    }
}
