// The game keeps process-wide state (the level counter, the event bus, singletons), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
