// Each test starts its own service on its own database, so they may run side by side.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
