// Each world lives on its own thread, but a host still shares process-wide state with every other
// (main-thread binding, application flags and events, screen size, scene and template registries,
// preferences, log listeners, device stand-ins), so scene tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
