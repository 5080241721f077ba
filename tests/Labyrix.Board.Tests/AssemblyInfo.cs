// one test at a time: each starts a board with its own worker processes and may record runs with
// the game, and the relay's timing tests run beside this project in CI
[assembly: CollectionBehavior(DisableTestParallelization = true)]
