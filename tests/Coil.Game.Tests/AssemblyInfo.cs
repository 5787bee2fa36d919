// Managers register in static state (Instance, the current game mode); tests that touch it would
// see each other's managers if they ran at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
