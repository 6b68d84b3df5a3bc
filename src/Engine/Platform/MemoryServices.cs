using Engine.Routines;

namespace Engine.Platform;

/// <summary>
/// Memory housekeeping at scene changes: a request to let asset caches drop what nothing uses any more,
/// and a full collection. The counts let tests see that a scene change asked for them.
/// </summary>
public sealed class MemoryServices
{
    /// <summary>Raised by <see cref="UnloadUnusedAssets"/>; asset caches release what nothing references.</summary>
    public event Action? UnusedAssetsUnloading;

    public int UnloadRequestCount { get; private set; }

    public int CollectionCount { get; private set; }

    /// <summary>Asks every asset cache to release its unreferenced assets; the operation is done when they have.</summary>
    public AsyncOperation UnloadUnusedAssets()
    {
        UnloadRequestCount++;
        UnusedAssetsUnloading?.Invoke();
        return CompletedOperation.Instance;
    }

    /// <summary>Collects unreferenced memory over every generation, in the given mode.</summary>
    public void Collect(GCCollectionMode mode = GCCollectionMode.Default)
    {
        CollectionCount++;
        GC.Collect(GC.MaxGeneration, mode, blocking: true);
    }

    private sealed class CompletedOperation : AsyncOperation
    {
        public static readonly CompletedOperation Instance = new();

        public override bool IsDone => true;

        public override float Progress => 1f;
    }
}
