namespace Quillmere.Shell.Tests.Support;

/// <summary>
/// Tests whose checks see past their own host: the process's log handler (code that runs with no
/// host current logs there), the allocations of the test's thread, or frame counts against the
/// process's one bundle-reading thread. Other tests running beside them would show up in what they
/// measure, so they run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
