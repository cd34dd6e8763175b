// The engine keeps the running world in a process-wide static (World.Current), so tests that
// build worlds must not run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
