// Game code keeps process-wide records (the save record, the run record); tests touching them run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
