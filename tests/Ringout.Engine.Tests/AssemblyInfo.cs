// The game keeps static state across scene loads, as the process does; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
