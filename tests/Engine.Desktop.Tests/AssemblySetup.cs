// The window library keeps one window per process: these tests share it and run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
