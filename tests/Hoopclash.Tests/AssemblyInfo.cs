// Tests share the process-wide game hubs (the current host, static singletons, preferences): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
