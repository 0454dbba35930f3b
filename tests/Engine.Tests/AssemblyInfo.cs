// Every test makes its own host, and everything a host holds (its context, scopes, log capture) follows
// its own flow of control, so test classes run side by side. Tests of process-wide caches opt out with a
// collection that disables parallelization.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
