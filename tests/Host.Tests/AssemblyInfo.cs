// The host keeps its registries and queues in statics for the life of the process; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
