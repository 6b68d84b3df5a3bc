// The engine host and the framework's registries are process-wide, as on the device: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
