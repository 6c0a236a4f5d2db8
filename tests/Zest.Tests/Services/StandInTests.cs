using Zest.Platform;

namespace Zest.Tests.Services;

public sealed class AdStandInTests : IDisposable
{
    readonly HeadlessHost _host = new(frameTime: 0.1f);
    readonly AdMediationStandIn _ads;
    readonly List<string> _events = new();

    /// <summary>
    /// The handlers are attached before any test calls Start, so the list holds the events from the
    /// very first one. Tags and the reward's validity are written into the strings, which lets one
    /// array comparison check them together with the order.
    /// </summary>
    public AdStandInTests()
    {
        _host.Scenes.Register("T", _ => { });
        _host.Start("T");
        _ads = new AdMediationStandIn(_host);
        _host.Services.Add(_ads);
        _ads.ConfigurationLoaded += () => _events.Add("loaded");
        _ads.ConfigurationFailed += _ => _events.Add("failed");
        _ads.AdAvailable += e => _events.Add("available:" + e.Tag);
        _ads.AdNotAvailable += e => _events.Add("not available:" + e.Tag);
        _ads.RewardedVideoValidated += r => _events.Add($"reward:{r.Tag}:{r.IsValid}");
        _ads.AdClosed += e => _events.Add("closed:" + e.Tag);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Loading is requested only once the configuration has arrived, and the method returns once
    /// the video is ready. From here the list holds "loaded" and "available:default", which is why
    /// the tests that use it expect those two first.
    /// </summary>
    void StartAndLoad()
    {
        _ads.Start();
        _host.RunUntil(() => _ads.IsConfigured, 50);
        _ads.LoadRewardedVideo("default");
        _host.RunUntil(() => _ads.IsRewardedVideoReady("default"), 50);
    }

    [Fact]
    public void A_video_watched_to_the_end_rewards_then_closes_and_must_be_loaded_again()
    {
        StartAndLoad();
        _ads.ShowRewardedVideo("default");
        // Showing uses up the loaded video at once, before any frame has run.
        Assert.False(_ads.IsRewardedVideoReady("default"));
        // The extra 0.3 s is three frames of 0.1 s, room for the reward and the close to arrive
        // after the video ends.
        _host.RunSeconds(_ads.VideoSeconds + 0.3f);
        Assert.Equal(new[] { "loaded", "available:default", "reward:default:True", "closed:default" }, _events);
        Assert.False(_ads.IsRewardedVideoReady("default"));
    }

    [Fact]
    public void A_video_closed_early_closes_without_a_reward()
    {
        StartAndLoad();
        _ads.ShowRewardedVideo("default");
        // One second has to stay shorter than VideoSeconds, or the video would have ended by
        // itself and there would be nothing to close early.
        _host.RunSeconds(1f);
        _ads.CurrentVideo!.Close();
        _host.RunFrames(1);
        Assert.Equal(new[] { "loaded", "available:default", "closed:default" }, _events);
    }

    [Theory]
    [InlineData("fail", "failed")]
    [InlineData("nofill", "not available:default")]
    [InlineData("early", "closed:default")]
    public void Failure_switches_give_their_event_sequences(string which, string lastEvent)
    {
        // Each case turns on one switch and leaves the other two off; they are set before Start so
        // that the configuration step sees them too.
        _ads.FailConfiguration = which == "fail";
        _ads.NoFill = which == "nofill";
        _ads.CloseEarly = which == "early";
        _ads.Start();
        // Fixed times are used instead of StartAndLoad, whose waits need a loaded configuration
        // and a ready video, and the "fail" and "nofill" cases do not get that far.
        _host.RunSeconds(2);
        _ads.LoadRewardedVideo("default");
        _host.RunSeconds(1);
        // Show is called even when there is no video. In the "nofill" case the last event must
        // still be "not available:default", so this call may add nothing after it.
        _ads.ShowRewardedVideo("default");
        _host.RunSeconds(_ads.VideoSeconds + 1);
        Assert.Equal(lastEvent, _events[^1]);
        Assert.DoesNotContain(_events, e => e.StartsWith("reward"));
    }

    [Fact]
    public void The_app_key_setting_is_used_but_never_shown_or_logged()
    {
        _host.Settings.Set("ads.appKey", "secret-key-123");
        _ads.Start();
        _host.RunSeconds(2);
        Assert.DoesNotContain(_ads.DebugLines(), l => l.Contains("secret-key-123"));
        Assert.False(_host.Log.Contains("secret-key-123"));
        // Checks that the key was picked up: the debug lines must mention a configured key, so the
        // test cannot pass merely because the setting was ignored.
        Assert.Contains(_ads.DebugLines(), l => l.Contains("configured app key"));
    }
}

public sealed class AnalyticsStandInTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public async Task The_check_completes_off_the_main_thread_and_events_are_json_lines()
    {
        var a = new AnalyticsStandIn(_host);
        // Without this option SetResult could run the rest of the check inline on the test's own
        // thread, and the thread comparison below would fail for a reason that lies in the test.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        a.HoldCheck = release.Task;
        int mainThread = Environment.CurrentManagedThreadId;
        var check = a.CheckAndFixDependenciesAsync();
        Assert.False(check.IsCompleted, "the check finished inside the call");
        int? completedOn = null;
        using var completed = new ManualResetEventSlim();
        // ExecuteSynchronously asks for the continuation to run on the thread that completes the
        // check, so the id it records is that thread's and not some other pool thread's.
        _ = check.ContinueWith(_ =>
        {
            completedOn = Environment.CurrentManagedThreadId;
            completed.Set();
        }, TaskContinuationOptions.ExecuteSynchronously);
        release.SetResult();
        // This thread stands for the main thread, busy with its frame: blocked here, it cannot be the one that
        // completes the check, and a check that needed it would never finish.
        Assert.True(completed.Wait(TimeSpan.FromSeconds(30)), "the check never completed"); // a hang guard
        Assert.NotEqual(mainThread, completedOn);
        // Awaited only after the thread ids are compared, because the test may resume on another
        // thread after an await.
        Assert.Equal(DependencyStatus.Available, await check);

        a.LogEvent("currentLevel", "level", "12");
        a.LogEvent("ZovaDorezu");
        var events = a.ReadEvents();
        Assert.Equal(("currentLevel", "12"), (events[0].Name, events[0].Parameters["level"]));
        Assert.Equal("ZovaDorezu", events[1].Name);
        // An event logged without parameters reads back with an empty set, not null.
        Assert.Empty(events[1].Parameters);
    }

    [Fact]
    public void The_push_token_is_made_once_and_kept_across_runs()
    {
        var tokens = new List<string>();
        var a = new AnalyticsStandIn(_host);
        a.TokenReceived += (_, t) => tokens.Add(t);
        // The second instance shares the first one's data folder and so plays the next run.
        // Neither is added to the host's services: constructing them and running one frame is
        // enough for both tokens to arrive.
        var b = new AnalyticsStandIn(_host);
        b.TokenReceived += (_, t) => tokens.Add(t);
        _host.Scenes.Register("T", _ => { });
        _host.Start("T");
        _host.RunFrames(1);
        Assert.Equal(2, tokens.Count);
        Assert.Equal(tokens[0], tokens[1]);
        Assert.Equal(64, tokens[0].Length);
    }

    [Theory]
    [InlineData("")] // what an in-place write on a full disk left behind
    [InlineData("  \n")]
    [InlineData("3f2a")]
    [InlineData("zzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzz")]
    public void A_damaged_push_token_file_is_replaced_by_a_new_whole_token(string left)
    {
        var path = Path.Combine(_host.DataFolder, "push-token.txt");
        File.WriteAllText(path, left);
        string? token = null;
        var a = new AnalyticsStandIn(_host);
        a.TokenReceived += (_, t) => token = t;
        _host.Scenes.Register("T", _ => { });
        _host.Start("T");
        _host.RunFrames(1);
        Assert.Matches("^[0-9a-f]{64}$", token);
        // The comparison is exact, so the file must hold the bare token with no line break.
        Assert.Equal(token, File.ReadAllText(path));
    }
}

public sealed class SocialStandInTests : IDisposable
{
    readonly HeadlessHost _host = new(frameTime: 0.1f);
    readonly SocialStandIn _social;

    public SocialStandInTests()
    {
        _host.Scenes.Register("T", _ => { });
        _host.Start("T");
        _social = new SocialStandIn(_host);
        _host.Services.Add(_social);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Init_completes_after_a_delay_and_me_answers_the_logged_in_name_with_a_stable_id()
    {
        bool done = false;
        _social.Init(() => done = true);
        // Init must not call back from inside the call; callers may rely on it returning first.
        Assert.False(done);
        _host.RunSeconds(1);
        Assert.True(done && _social.IsInitialized);

        GraphResult? r = null;
        _social.GraphRequest("/me", "GET", g => r = g);
        _host.RunSeconds(1);
        // Before a login, "/me" still calls back, with Error set, so a caller is not left waiting.
        Assert.NotNull(r!.Error);

        // The name carries outer spaces and a control character; the answer below must be "Ana
        // Peel", so both are stripped.
        _social.CompleteLogin("  Ana Peel\u0007 ");
        Assert.True(_social.IsLoggedIn);
        _social.GraphRequest("/me", "GET", g => r = g);
        _host.RunSeconds(1);
        Assert.Equal("Ana Peel", r!.ResultDictionary["name"]);
        var id = (string)r.ResultDictionary["id"];
        Assert.Equal(15, id.Length);

        var again = new SocialStandIn(_host); // a later run keeps the login
        // True straight after construction, so the constructor itself restores the saved login
        // without a frame being run.
        Assert.True(again.IsLoggedIn);
        again.GraphRequest("/me", "GET", g => r = g);
        _host.Services.Add(again);
        _host.RunSeconds(1);
        // The id has to match across instances, since a caller may use it to recognise the same
        // player in a later run.
        Assert.Equal(id, r!.ResultDictionary["id"]);
    }

    [Fact]
    public void A_new_login_replaces_the_profile_file_by_renaming_a_complete_copy()
    {
        var path = Path.Combine(_host.DataFolder, "social-profile.json");
        _social.CompleteLogin("Ana");
        // A reader that opened the old file keeps seeing all of it: the file was replaced, not rewritten in place.
        using var before = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // Windows refuses to replace an open file unless its reader shares delete access, which is
        // why the stream above is opened with FileShare.Delete.
        _social.CompleteLogin("Bob");
        Assert.Contains("\"Ana\"", new StreamReader(before).ReadToEnd());
        Assert.Contains("\"Bob\"", File.ReadAllText(path));
        // The temporary copy must be gone after the rename, or each login would leave one behind.
        Assert.Empty(Directory.GetFiles(_host.DataFolder, "social-profile.json*.tmp"));
    }

    [Fact]
    public void App_events_are_recorded_with_their_parameters()
    {
        _social.LogAppEvent("currentLevel", null, new Dictionary<string, object> { ["level"] = "7" });
        // Single also checks that one event takes exactly one line, with the null second argument
        // causing no failure.
        var line = File.ReadAllLines(_social.EventsFile).Single();
        Assert.Contains("\"name\":\"currentLevel\"", line);
        Assert.Contains("\"level\":\"7\"", line);
    }
}
