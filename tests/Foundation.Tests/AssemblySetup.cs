// The foundation keeps process-wide state (build flags, pools, singletons, the engine log hook):
// run the test classes one after another so they do not see each other's settings.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
