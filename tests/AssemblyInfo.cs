// The engine and the game keep static state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
