// The engine and the system keep process-wide state; tests take turns.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
