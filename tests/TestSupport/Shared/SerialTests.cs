// The engine keeps one scene, one clock and one main thread per process: test classes run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
