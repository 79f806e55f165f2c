// Each world lives on its own thread, but a host still shares process-wide state with every other
// (main-thread binding, application flags, scene registry, preferences, log listeners, the device
// clock and the save store), so scene tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
