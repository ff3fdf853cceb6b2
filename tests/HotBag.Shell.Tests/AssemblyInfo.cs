// The shell keeps its settings in static classes, as its modules expect; its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
