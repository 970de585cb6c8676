// The managers are single instances per scene, so scenes of two tests must never run at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
