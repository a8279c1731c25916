// The game's singletons and process-wide counters are shared by everything in the process: one game at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
