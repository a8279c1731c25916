// The executable tests start real processes that share the machine's display and CPU; one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
