namespace Tenrank.EndToEnd.Matches;

/// <summary>The tests whose user plays in this process, on the client's class-wide state: they run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessClient
{
    public const string Name = "in-process client";
}
