// Engine, storage and scene state are process-wide statics: run test classes one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
