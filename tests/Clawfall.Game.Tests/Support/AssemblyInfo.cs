// Each game holds its state on its own runtime, current per thread: the test classes run in parallel.
