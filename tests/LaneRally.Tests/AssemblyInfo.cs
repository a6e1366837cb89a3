namespace LaneRally.Tests;

/// <summary>
/// Tests that share one real device of the machine (the display, the sound server) or measure the whole process run
/// one at a time, with nothing else beside them; every other test runs in parallel, each game with its own records.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "runs alone: display, sound, whole-process figures";
}
