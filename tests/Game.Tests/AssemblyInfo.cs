// Scene tests share the engine's one current world and the save store's process-wide state, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
