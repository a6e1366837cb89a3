namespace LaneRally.Tests;

/// <summary>
/// Tests that drive the machine's one display: one at a time among themselves, beside the rest.
/// Every other test runs in parallel, each game with its own records.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SharedDevices
{
    public const string Name = "the display and the sound server";
}

/// <summary>Tests that measure the whole process (its managed heap) run with nothing beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "runs alone: whole-process figures";
}

/// <summary>
/// Tests that record the game's sound in real time: a busy machine starves the audio stream and the recording
/// drops out, so they run with nothing beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeSound
{
    public const string Name = "runs alone: sound recorded in real time";
}
