// The engine keeps class-wide state (the running host, instance slots), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
