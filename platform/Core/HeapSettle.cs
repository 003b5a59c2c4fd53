using System.Runtime;

namespace Squirm.Platform;

/// <summary>
/// Garbage collection at a moment the player does not see. Everything a load makes (a course, its crowd, their
/// meshes and pools) starts in the youngest generation, so the first collections in play would copy all of it into
/// the older ones, holding a frame for 10 to 20 ms; collected here, at the end of the load, those collections in
/// play only meet what play itself made.
/// </summary>
public static class HeapSettle
{
    /// <summary>Moves what survives out of the young generations and compacts the heap; call it when a load is done and before play is timed.</summary>
    public static void AfterLoad()
    {
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }
}
