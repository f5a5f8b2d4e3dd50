// The engine is a process-wide singleton, as in the game: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
