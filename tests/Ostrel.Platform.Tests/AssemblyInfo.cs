// The runtime keeps one host and its clocks in static state, as a game has one app.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
