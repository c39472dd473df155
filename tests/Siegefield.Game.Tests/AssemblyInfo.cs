// The game's class-wide values (the purse, the kill count) are shared by every battle in the
// process, so battles under test run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
