// Game tests share the game's static fields: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
