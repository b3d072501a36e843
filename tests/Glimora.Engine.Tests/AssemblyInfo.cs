// Engine state is process-wide (one world, one clock), so tests in an assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
