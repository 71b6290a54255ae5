// The engine keeps one current host per process (and preferences are process-wide), so test
// classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Names the data folder for tests that never name one at start-up.
[assembly: Hoopclash.Engine.ApplicationDataFolder("hoopclash-engine-tests", BaseFolderVariable = "HOOPCLASH_ENGINE_TESTS_DATA_DIR")]
