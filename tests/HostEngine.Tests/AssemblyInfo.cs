// The engine keeps one world in static state, so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
