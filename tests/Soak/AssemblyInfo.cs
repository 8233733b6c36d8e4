// The soaks measure the process's memory: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
