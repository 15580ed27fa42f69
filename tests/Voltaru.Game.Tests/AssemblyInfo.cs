// Game tests share the engine runtime and the managers' static instances; they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
