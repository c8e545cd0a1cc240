// The engine and the framework keep process-wide singletons (one running app, one event bus,
// one timer service), so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
