using Xunit;

namespace Menagerie.Game.Tests;

/// <summary>
/// Tests that must not share the machine with the others: they measure process-wide caches, or they
/// watch background work whose order depends on a free thread pool. They run one after another, after
/// the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
