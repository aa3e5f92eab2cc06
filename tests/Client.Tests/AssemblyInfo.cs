// Tests replace process-wide settings and platform stand-ins: run one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
