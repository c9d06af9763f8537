// The engine keeps process-wide state (current engine, time, input), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
