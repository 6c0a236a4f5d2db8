namespace Zest.Tests;

/// <summary>
/// Test classes run side by side, each with a host of its own. Those that share something of the process
/// run one after another inside their collection (and beside every other class).
/// </summary>
public static class TestCollections
{
    /// <summary>Each starts a virtual screen for the real app; two starting at once race for a display.</summary>
    public const string VirtualScreen = "virtual screen";

    /// <summary>Each runs the whole app as a process of its own, some of them for hundreds of frames.</summary>
    public const string AppProcesses = "app processes";

    /// <summary>They write to one static journal of lifecycle calls.</summary>
    public const string LifecycleJournal = "lifecycle journal";

    /// <summary>
    /// They count what the whole process holds (live textures and meshes) or hold the wall clock to a bound:
    /// they run by themselves, after the rest.
    /// </summary>
    public const string Alone = "alone";
}

[CollectionDefinition(TestCollections.Alone, DisableParallelization = true)]
public sealed class AloneCollection;
