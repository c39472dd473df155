// Runs share the game's static battle state (gold, kills), so runs in one process go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
