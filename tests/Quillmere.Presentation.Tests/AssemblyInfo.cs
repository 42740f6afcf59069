// The presentation layer runs on the frame thread only: its caches and singletons are not shared across threads,
// so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
