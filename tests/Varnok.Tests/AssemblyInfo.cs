// The stage, the tuning switches and the game's owners are process-wide, so tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
