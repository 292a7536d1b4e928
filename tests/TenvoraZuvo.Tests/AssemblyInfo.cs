// The engine and the app keep process-wide state (the scene, the service locator, the screen frame),
// so test classes must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
