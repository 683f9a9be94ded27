// The game's services and the runtime keep static state, as the game has one app.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
