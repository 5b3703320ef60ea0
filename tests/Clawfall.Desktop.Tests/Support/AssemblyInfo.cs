// Each game holds its state on its own runtime, current per thread: the test classes run in parallel. What the
// process has only once (the console, the environment, the sound server) is used by the collections below alone.

namespace Clawfall.Desktop.Tests.Support;

/// <summary>
/// Tests that redirect the console, change environment variables (which every program a test starts inherits) or
/// launch the game in this process through its command line (the console it writes to): they run one at a time,
/// with no other test running beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide: console, environment";
}

/// <summary>Tests that start and stop a sound server of the user's (it is found and killed by name): one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class SoundServerUse
{
    public const string Name = "The user's sound server";
}
