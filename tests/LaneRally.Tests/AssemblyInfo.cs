// Whole sessions share the game's process-wide records (the run record and the save record), so these tests
// run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
