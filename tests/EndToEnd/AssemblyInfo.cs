// The client keeps its root, controls and popups in static singletons: one game at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
