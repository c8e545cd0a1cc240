// The engine keeps one running app per process and the UI package keeps one root, one stage and
// one package registry, so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
