// The client keeps class-wide state (the match controller's statics, the board's square table),
// so the tests of this assembly must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
