/*
 * Runs the start-up, menu and loading scenes on a headless host and checks which scene is active
 * and which objects live on. The tests call GameSetup.Install before starting a scene by name,
 * then step frames by hand, so the two-second wait is measured in game time. Persistent and RootOf
 * reduce a scene to a sorted list of component type names, which lets two ways of booting be
 * compared. The last test holds a second launch open on another task to show that its JumpTo stays
 * out of this one.
 */
using Zest.Game;
using Zest.Game.Menu;
using Zest.Game.Peel;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Menu;

/// <summary>The real start-up scene: its look during the wait, then the menu after two seconds.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// At 0.05 s a frame, one second of game time is 20 frames, so the two-second wait spans about
    /// 40.
    /// </summary>
    readonly HeadlessHost _host = new(frameTime: 0.05f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_start_up_screen_shows_the_logo_for_two_seconds_then_the_menu_with_its_header()
    {
        GameSetup.Install(_host);
        _host.Start(StartupScene.Name);
        _host.RunFrames(2);
        var logo = _host.ActiveScene.Find("Logo")!.GetComponent<Label>()!;
        Assert.Equal("Zest", logo.Text);
        Assert.True(logo.Object.ActiveInHierarchy);
        // The two frames above used 0.1 s, so this stops near 1.9 s, just short of the switch; the
        // 0.4 s below carries it to about 2.3 s.
        _host.RunSeconds(1.8f);
        Assert.Equal(StartupScene.Name, _host.ActiveScene.Name);
        _host.RunSeconds(0.4f);
        Assert.Equal(MenuScene.Name, _host.ActiveScene.Name);
        _host.RunFrames(2);
        var menu = _host.ActiveScene.FindComponent<MenuManager>()!;
        Assert.Equal("lvl1", menu.levelText!.Text);
        Assert.Same(GameSessionManager.Instance, _host.ActiveScene.FindComponent<GameSessionManager>());
    }

    [Fact]
    public void The_menu_started_alone_makes_the_run_objects_itself()
    {
        GameSetup.Install(_host);
        _host.Start(MenuScene.Name);
        _host.RunFrames(3);
        Assert.NotNull(GameSessionManager.Instance);
        Assert.True(GameSessionManager.Instance!.Object.SurvivesSceneSwitch);
        Assert.Equal("lvl1", _host.ActiveScene.FindComponent<MenuManager>()!.levelText!.Text);
        // Passing through the loading scene returns to the menu while the first session manager
        // survives, so a menu that made its own again would leave two and fail Assert.Single.
        _host.Scenes.Load(LoadingScene.Name);
        _host.RunFrames(4);
        Assert.Equal(MenuScene.Name, _host.ActiveScene.Name);
        Assert.Single(_host.ActiveScene.FindComponents<GameSessionManager>());
    }

    /// <summary>The run's components, by type, that will survive the switch to the next scene (downloads aside).</summary>
    static List<string> Persistent(Scene scene) => scene.FindComponents<Component>(includeInactive: true)
        .Where(c => RootOf(c.Transform).Object is { SurvivesSceneSwitch: true, Name: not "DataManager" })
        .Select(c => c.GetType().Name).Order().ToList();

    /// <summary>
    /// Climbs to the topmost parent, because Persistent reads the survival flag and the name there
    /// rather than on the component's own object.
    /// </summary>
    static Transform RootOf(Transform t) => t.Parent == null ? t : RootOf(t.Parent);

    [Fact]
    public void The_tests_boot_makes_the_same_run_objects_as_the_start_up_scene_but_the_downloads()
    {
        GameSetup.Install(_host);
        _host.Start(StartupScene.Name);
        var game = Persistent(_host.ActiveScene);
        using var boot = new GameBoot(MenuFixture.TestCatalogue(), MenuFixture.TestBlades()).Start();
        var test = Persistent(boot.Scene);
        // Guards the comparison below, which two empty lists would also pass.
        Assert.Contains(nameof(GameSessionManager), test);
        Assert.Equal(game, test);
    }

    [Fact]
    public async Task A_scene_another_run_jumps_to_is_not_where_this_one_goes()
    {
        // Hosts side by side (parallel tests) launch at the same time: one's --scene must not leak to the other.
        using var asked = new ManualResetEventSlim();
        // Keeps the other task alive inside its launch until this host has run its frames, so both
        // launches truly overlap.
        using var done = new ManualResetEventSlim();
        var other = Task.Run(() =>
        {
            StartupScene.JumpTo = GameScene.Name;
            asked.Set();
            done.Wait(TimeSpan.FromSeconds(30));
        });
        Assert.True(asked.Wait(TimeSpan.FromSeconds(30)), "the other launch never started"); // hang guard
        GameSetup.Install(_host);
        _host.Start(StartupScene.Name);
        _host.RunFrames(2);
        done.Set();
        await other.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(StartupScene.Name, _host.ActiveScene.Name);
        Assert.NotNull(_host.ActiveScene.Find("Logo"));
    }
}
