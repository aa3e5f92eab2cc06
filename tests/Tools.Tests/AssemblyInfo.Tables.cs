// The design-data tables are static; tests that load them must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
