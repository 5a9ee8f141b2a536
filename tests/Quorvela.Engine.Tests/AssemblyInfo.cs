// Each host keeps its own clock, but which host is stepping (GameHost.Current), the journal of the probes and
// the log's listeners are process-wide, so tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
