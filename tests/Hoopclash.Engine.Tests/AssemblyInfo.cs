// The engine keeps one current host per process (and preferences are process-wide), so test
// classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
