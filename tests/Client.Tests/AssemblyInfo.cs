// The client keeps its root, controls and trackers in static singletons: run one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
