// The game's singletons and the platform hooks are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
