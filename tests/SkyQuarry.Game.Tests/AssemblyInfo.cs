// The game's managers keep their instance in static fields by design; a fresh runtime clears them,
// so the game's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
