// The design-data tables and controls are static; tests touching them must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
