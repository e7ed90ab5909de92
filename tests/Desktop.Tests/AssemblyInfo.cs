// The host and the engine's static facades share one current runtime, log and preference store: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
