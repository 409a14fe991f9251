// Each test builds hosts of its own and the game finds its controllers through them, so tests run side by side;
// a few that change the process itself are in the ProcessWide collection. Bounded: the machine is shared.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
