namespace Zest.Tests;

/// <summary>
/// Test classes run side by side, each with a host of its own. Those that share something of the process
/// run one after another inside their collection (and beside every other class).
/// </summary>
public static class TestCollections
{
    /// <summary>
    /// Each runs the real app as a process of its own, some under a virtual screen driven by a real mouse:
    /// one at a time, so they neither race for a display nor starve each other's clicks of time.
    /// </summary>
    public const string RealApp = "the real app";

    /// <summary>They write to one static journal of lifecycle calls.</summary>
    public const string LifecycleJournal = "lifecycle journal";

    /// <summary>
    /// They count what the whole process holds or allocates (live textures and meshes, the shared kind
    /// library's holds) or hold the wall clock to a bound: they run by themselves, after the rest.
    /// </summary>
    public const string Alone = "alone";
}

[CollectionDefinition(TestCollections.Alone, DisableParallelization = true)]
public sealed class AloneCollection;
