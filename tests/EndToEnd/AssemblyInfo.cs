// The rigs point the process-wide settings (server ports, platform stand-ins) at their own servers: one game at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
