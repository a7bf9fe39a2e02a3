// The client library, the log and the main-thread queue are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
