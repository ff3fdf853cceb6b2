// The shell keeps its state in static classes; the game's runs go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
