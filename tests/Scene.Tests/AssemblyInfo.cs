// The dispatcher's event lists, the host classes and the current world are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
