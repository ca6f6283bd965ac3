// Each test starts a Player process; running them one at a time keeps the machine's load honest.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
