// The running host is process-wide (GameHost.Current, Time), so tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
