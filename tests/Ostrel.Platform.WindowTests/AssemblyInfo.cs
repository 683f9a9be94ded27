// One window per process: the tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
