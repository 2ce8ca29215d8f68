// Test classes run in parallel: each makes its own engine and hall session. What is the process's
// own (the network loop thread and its logger) is tested in the "process-wide" collection, alone.

namespace Host.Tests;

/// <summary>Tests of what there is one of per process (the network loop thread, the network library's logger): they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
