// The engine and the shell's managers keep static state, so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
