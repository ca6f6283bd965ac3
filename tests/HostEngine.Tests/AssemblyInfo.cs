// Engine statics (Random state, layer names, the running engine) are shared; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
