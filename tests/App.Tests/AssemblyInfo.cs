// The world, the log sink and the host class registry are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
