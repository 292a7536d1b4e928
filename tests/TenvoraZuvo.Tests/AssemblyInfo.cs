// Test classes run side by side. Those that touch what the whole process holds (the service locator, the engine's
// scene, the screen frame, the logs, static caches, the environment, a display) sit in a collection that refuses
// parallelism, which xUnit runs alone after the parallel ones; TestIsolationTests keeps that so.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
