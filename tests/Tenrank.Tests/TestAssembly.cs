// The client keeps class-wide state by design (the one network client, the platform holder, the match
// controller's statics), so test classes of this assembly must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
