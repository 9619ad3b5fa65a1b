// The game keeps its managers in statics: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
