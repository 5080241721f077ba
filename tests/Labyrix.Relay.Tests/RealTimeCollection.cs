namespace Labyrix.Relay.Tests;

/// <summary>
/// Tests whose games or matches run at real time against timeouts (a whole race through a relay
/// process, a match kept up while Redis is paused): they run on their own, not beside the load
/// tests, whose traffic would starve them past those timeouts.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "Real time";
}
