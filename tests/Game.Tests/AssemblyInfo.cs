// The engine keeps one current runtime, so tests that build scenes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
