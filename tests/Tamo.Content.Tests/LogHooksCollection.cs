namespace Tamo.Content.Tests;

/// <summary>
/// The classes that bind the process-wide log hooks (<c>LogCapture</c>): they run one after another, the
/// other classes of this project beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LogHooksCollection
{
    public const string Name = "log hooks";
}
