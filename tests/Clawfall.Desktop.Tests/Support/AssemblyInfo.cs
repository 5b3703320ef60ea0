// The desktop's tests start the program, a virtual screen and a sound server, and play headless games of the game,
// whose state is process-wide: they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
