// Engine tests share the process-wide runtime, clocks and input; they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
