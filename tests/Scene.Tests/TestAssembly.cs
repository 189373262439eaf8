// Tests share process-wide state: the current world, dispatcher events, host classes, singletons.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
