// Engine state is process-wide: the tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
