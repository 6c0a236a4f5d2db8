/*
 * Checks that a component's static Instance resolves to the host it runs under and is released
 * when its scene, its object or that host ends. Two small components publish themselves from
 * OnCreated: Controller lives and dies with its scene, while Keeper also asks to survive scene
 * switches. The constructor registers two scenes but starts nothing, so each test calls Start
 * itself. Loads and destructions take effect only as a frame ends, which is why a RunFrames call
 * stands before each check of their result.
 */
using Zest.Platform;

namespace Zest.Tests.Core;

/// <summary>A component's static Instance lives in its host's registry and goes with its scene or its host.</summary>
public sealed class InstanceRegistryTests : IDisposable
{
    sealed class Controller : Component
    {
        /// <summary>
        /// The setter overwrites whatever was registered before, so the newest Controller to be
        /// created is the one the getter returns.
        /// </summary>
        public static Controller? Instance { get => HostInstances.Get<Controller>(); private set => HostInstances.Set(value); }
        protected override void OnCreated() => Instance = this;
    }

    sealed class Keeper : Component
    {
        public static Keeper? Instance { get => HostInstances.Get<Keeper>(); private set => HostInstances.Set(value); }

        protected override void OnCreated()
        {
            Instance = this;
            Object.SurviveSceneSwitch();
        }
    }

    const string Level = "Level", Menu = "Menu";
    readonly HeadlessHost _host = new();

    public InstanceRegistryTests()
    {
        _host.Scenes.Register(Level, s =>
        {
            s.CreateObject("controller").AddComponent<Controller>();
            // On the second build of Level the surviving Keeper is still registered, so this test
            // is false and no duplicate is made. Without the guard a new Keeper would take over
            // Instance and the Same checks on it would fail.
            if (Keeper.Instance == null) s.CreateObject("keeper").AddComponent<Keeper>();
        });
        _host.Scenes.Register(Menu, _ => { });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_scene_s_instance_goes_with_its_scene_and_a_surviving_one_stays()
    {
        _host.Start(Level);
        var first = Controller.Instance;
        var keeper = Keeper.Instance;
        Assert.NotNull(first);
        Assert.NotNull(keeper);

        _host.Scenes.Load(Menu);
        _host.RunFrames(1);
        Assert.Null(Controller.Instance);
        Assert.Same(keeper, Keeper.Instance);

        _host.Scenes.Load(Level);
        _host.RunFrames(1);
        Assert.NotNull(Controller.Instance);
        Assert.NotSame(first, Controller.Instance);
        Assert.Same(keeper, Keeper.Instance);
    }

    [Fact]
    public void A_destroyed_instance_is_dropped_at_the_end_of_the_frame_and_a_later_one_replaces_an_earlier()
    {
        _host.Start(Level);
        var first = Controller.Instance!;
        // The scene is already running, so OnCreated runs inside AddComponent and the next line
        // sees the new instance without a frame in between.
        var second = _host.ActiveScene.CreateObject("second").AddComponent<Controller>();
        Assert.Same(second, Controller.Instance);
        first.Object.Destroy();
        _host.RunFrames(1);
        // The entry already belongs to the second controller, so the end of the first must not
        // clear it.
        Assert.Same(second, Controller.Instance);
        second.Object.Destroy();
        _host.RunFrames(1);
        Assert.Null(Controller.Instance);
    }

    [Fact]
    public async Task Hosts_side_by_side_each_see_their_own_and_an_ended_host_leaves_nothing()
    {
        _host.Start(Level);
        var mine = Keeper.Instance;
        Keeper? theirs = null;
        var other = Task.Run(() =>
        {
            using var host = new HeadlessHost();
            host.Scenes.Register(Level, s => s.CreateObject("keeper").AddComponent<Keeper>());
            host.Start(Level);
            theirs = Keeper.Instance;
            Assert.Same(host, theirs!.Host);
            // The registry is handed out while the using still holds the host. The host is
            // disposed as the lambda returns, so the count read after the await is that of an
            // ended host.
            return host.Instances;
        });
        var registry = await other;
        Assert.Same(mine, Keeper.Instance);
        Assert.NotSame(mine, theirs);
        Assert.Equal(0, registry.Count);

        _host.Dispose();
        Assert.Equal(0, _host.Instances.Count);
    }
}
