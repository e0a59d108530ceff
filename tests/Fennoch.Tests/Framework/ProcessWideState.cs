namespace Fennoch.Tests.Framework;

/// <summary>
/// The tests that build a world or use the game's static facades run one at a time: the facades still keep
/// process-wide state (the log sink and history, the logger, the routine and timer hosts, the message
/// aggregator, the singletons, the prefs storage, the haptics device, the cached configuration, terms, safe
/// area and levels, the booster event, the shared generator and seed counter), and every fixture resets it.
/// Tests of plain values run beside them.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string NAME = "process-wide game state";
}

/// <summary>
/// Marks a test class that builds no world and touches none of the process-wide state, so it may run beside
/// the others. Every other test class joins <see cref="ProcessWideState"/>; a test checks that none is left out.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PlainValuesAttribute : Attribute;
