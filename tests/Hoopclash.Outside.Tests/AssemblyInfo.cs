// The adapters hand answers to the running engine host, which is one per process: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
