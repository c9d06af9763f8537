// The engine keeps process-wide state (the current engine, time, input): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
