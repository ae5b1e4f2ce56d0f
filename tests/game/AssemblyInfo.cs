// The game keeps a few static singletons (the game manager, the level screens), so its tests
// must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
