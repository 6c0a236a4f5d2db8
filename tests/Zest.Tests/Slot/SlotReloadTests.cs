using Zest.Game;
using Zest.Game.Slot;
using Zest.Platform;

namespace Zest.Tests.Slot;

/// <summary>Visiting the machine again and again leaves nothing behind.</summary>
[Collection(TestCollections.Alone)]
public sealed class SlotReloadTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void Twenty_visits_of_the_machine_leave_no_textures_objects_or_memory_behind()
    {
        using var w = new SlotWorld(500);
        void Visit()
        {
            w.Host.PressKey(Key.Escape);
            w.Host.RunUntil(() => w.Host.ActiveScene.Name == SceneNames.Menu, 10, "the menu");
            w.Boot.Enter(SlotMachineScene.Name);
            w.Host.RunFrames(3);
            w.Spin();
        }
        static long Heap()
        {
            // A visit may leave work running (the menu reads its music back on a worker): what is in flight is not left behind.
            Assert.True(Background.WaitIdle(TimeSpan.FromSeconds(30)), "background work still running");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return GC.GetTotalMemory(true);
        }

        for (int i = 0; i < 3; i++) Visit();
        // Collected first: textures other tests left to the finaliser leave the count before it is read.
        long heap = Heap();
        int textures = Texture2D.LiveCount, survivors = w.Host.Instances.Count;
        for (int i = 0; i < 20; i++) Visit();
        long grown = Heap() - heap;
        Assert.True(Texture2D.LiveCount <= textures, $"{Texture2D.LiveCount} live textures, {textures} before");
        Assert.Equal(survivors, w.Host.Instances.Count);
        output.WriteLine($"after 20 more visits: {Texture2D.LiveCount} textures (was {textures}), heap {grown / 1024} KiB more");
        Assert.True(grown < 2_000_000, $"the managed heap grew by {grown / 1024} KiB over 20 visits");
    }
}
