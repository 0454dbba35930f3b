// The engine's static faces read one current context; tests each make their own host, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
