// Game components keep program-wide static state (the kept controller, the advertising flags),
// as the game is designed to; tests that load scenes therefore run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
