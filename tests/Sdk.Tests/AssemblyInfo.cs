// The SDK and the engine keep process-wide state (the current runtime, the SDK root, the preference store), so
// these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
