using System.Diagnostics;
using Zest.Platform;

namespace Zest.Tests.SystemServices;

public sealed class UrlOpenerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zest-url-" + Guid.NewGuid().ToString("N")[..10]);

    public UrlOpenerTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        UrlOpener.OpenerOverride = null;
        _host.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("https://example.com/")]
    [InlineData("http://example.com/a/b?x=1&y=two#top")]
    [InlineData("HTTPS://EXAMPLE.COM/Path")]
    [InlineData("https://example.com/caf%C3%A9?q=a+b,c~d@e")]
    [InlineData("market://details?id=com.zeststudio.soap")]
    [InlineData("itms-apps://itunes.apple.com/app/id123456789")]
    [InlineData("https://play.google.com/store/apps/details?id=com.zeststudio.zest")]
    [InlineData("itms-apps://itunes.apple.com/WebObjects/MZStore.woa/wa/viewContentsUserReviews?id=123&onlyLatestVersion=true&pageNumber=0&sortOrdering=1&type=Purple+Software")]
    public void Web_and_store_addresses_are_opened_as_given(string url)
    {
        using var opened = UrlOpener.Record();
        Assert.True(UrlOpener.Open(url));
        Assert.Equal([url], opened.Addresses);
        Assert.Empty(_host.Log.Lines);
    }

    [Theory]
    [InlineData(null, "empty address")]
    [InlineData("", "empty address")]
    [InlineData("file:///etc/passwd", "scheme 'file' is not allowed")]
    [InlineData("javascript:void", "scheme 'javascript' is not allowed")]
    [InlineData("mailto:someone@example.com", "scheme 'mailto' is not allowed")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", "character ';'")]
    [InlineData("example.com/page", "no scheme")]
    [InlineData("https:example.com", "no host")]
    [InlineData("https://user:secret@example.com/", "a user name or password")]
    [InlineData("https://example.com/a b", "whitespace at position 21")]
    [InlineData("https://example.com/a\u00A0b", "whitespace at position 21")]
    [InlineData("https://example.com/\nrm", "control character U+000A at position 20")]
    [InlineData("https://example.com/\u0000", "control character U+0000")]
    [InlineData("https://example.com/$(reboot)", "character '$' at position 20, which a shell would act on")]
    [InlineData("https://example.com/`id`", "character '`'")]
    [InlineData("https://example.com/a;b", "character ';'")]
    [InlineData("https://example.com/a|b", "character '|'")]
    [InlineData("https://example.com/a>b", "character '>'")]
    [InlineData("https://example.com/\"x", "character '\"'")]
    [InlineData("https://example.com/'x", "character '''")]
    [InlineData("https://example.com/a\\b", "character '\\'")]
    [InlineData("https://exämple.com/", "non-ASCII character U+00E4")]
    [InlineData("https://example.com/\u202Egnp.exe", "non-ASCII character U+202E")]
    [InlineData("https://example.com/%0Aevil", "escaped control character %0A")]
    [InlineData("https://example.com/%zz", "broken percent escape")]
    [InlineData("https://example.com/%4", "broken percent escape")]
    public void Other_addresses_are_refused_with_one_log_line(string? url, string reason)
    {
        using var opened = UrlOpener.Record();
        Assert.False(UrlOpener.IsAllowed(url, out var why));
        Assert.Contains(reason, why);
        Assert.False(UrlOpener.Open(url));
        Assert.Empty(opened.Addresses);
        var line = Assert.Single(_host.Log.Lines);
        Assert.StartsWith("ERROR address refused (" + why + "): ", line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void An_address_longer_than_the_limit_is_refused()
    {
        var url = "https://example.com/" + new string('a', UrlOpener.MaxLength);
        Assert.False(UrlOpener.Open(url));
        Assert.Contains("longer than 2048 characters", Assert.Single(_host.Log.Lines));
    }

    /// <summary>A stand-in for the system opener: writes its argument count and arguments, one a line.</summary>
    string FakeOpener(out string output)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("the fake opener is a shell script");
        output = Path.Combine(_dir, "args.txt");
        var script = Path.Combine(_dir, "fake-opener");
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{output}.part' && mv '{output}.part' '{output}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    static string[] WaitForLines(string path)
    {
        var watch = Stopwatch.StartNew();
        while (!File.Exists(path))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the opener never ran");
            Thread.Sleep(10);
        }
        return File.ReadAllLines(path);
    }

    [Fact]
    public void The_opener_gets_the_address_as_one_argument_and_no_shell_ever_reads_it()
    {
        UrlOpener.OpenerOverride = FakeOpener(out var output);
        // Launch sits below the checks: even an address full of shell syntax arrives untouched.
        var url = $"https://example.com/?a=1&b=2;touch '{_dir}/pwned' | cat `id` $HOME \"q\"";
        Assert.True(UrlOpener.Launch(url));
        Assert.Equal(["1", url], WaitForLines(output));
        Assert.False(File.Exists(Path.Combine(_dir, "pwned")));
    }

    [Fact]
    public void A_headless_run_logs_the_address_and_starts_nothing()
    {
        UrlOpener.OpenerOverride = FakeOpener(out var output);
        Assert.True(UrlOpener.Open("https://example.com/game"));
        Assert.Equal(["headless run: would open https://example.com/game"], _host.Log.Lines);
        Thread.Sleep(200);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void A_missing_opener_is_one_log_line_and_a_reported_failure_not_a_crash()
    {
        UrlOpener.OpenerOverride = Path.Combine(_dir, "no-such-opener");
        var failures = new List<string>();
        Assert.False(UrlOpener.Launch("https://example.com/", failures.Add));
        Assert.Contains("cannot be started", Assert.Single(_host.Log.Lines));
        Assert.Contains("cannot be started", Assert.Single(failures));
    }

    /// <summary>A stand-in opener that exits with the given status, as xdg-open does when no browser is installed.</summary>
    string ExitingOpener(int status)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("the fake opener is a shell script");
        var script = Path.Combine(_dir, "opener-" + status);
        File.WriteAllText(script, $"#!/bin/sh\nexit {status}\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    [Theory]
    [InlineData(0, "opened https://example.com/page", false)]
    [InlineData(3, "ERROR address not opened: ", true)]
    public void What_the_opener_answers_is_one_log_line_on_the_main_thread(int status, string line, bool fails)
    {
        UrlOpener.OpenerOverride = ExitingOpener(status);
        var failures = new List<(string reason, int thread)>();
        Assert.True(UrlOpener.Launch("https://example.com/page", r => failures.Add((r, Environment.CurrentManagedThreadId))));
        int mainThread = Environment.CurrentManagedThreadId;
        var watch = Stopwatch.StartNew();
        while (_host.Log.Lines.Count == 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the opener's answer never arrived");
            _host.RunFrames(1);
            Thread.Sleep(5);
        }
        Assert.StartsWith(line, Assert.Single(_host.Log.Lines));
        Assert.Equal(fails, failures.Count == 1);
        if (!fails) return;
        Assert.Contains("exited with code 3", failures[0].reason);
        Assert.Equal(mainThread, failures[0].thread);
    }

    [Theory]
    [InlineData(RuntimePlatform.Linux, "xdg-open")]
    [InlineData(RuntimePlatform.MacOS, "open")]
    [InlineData(RuntimePlatform.Windows, "explorer.exe")]
    public void Each_desktop_uses_its_own_opener_without_a_shell(RuntimePlatform os, string program)
    {
        var psi = UrlOpener.StartInfo("https://example.com/?a=1&b=2", os);
        Assert.Equal(program, psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(["https://example.com/?a=1&b=2"], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void Recorders_nest_and_the_outer_one_resumes_when_the_inner_ends()
    {
        using var outer = UrlOpener.Record();
        using (var inner = UrlOpener.Record())
        {
            UrlOpener.Open("https://example.com/1");
            Assert.Equal(["https://example.com/1"], inner.Addresses);
        }
        UrlOpener.Open("https://example.com/2");
        Assert.Equal(["https://example.com/2"], outer.Addresses);
    }
}
