/*
 * Registers converters through which Orleans carries Presence and StartResult between grains and
 * their callers, copying each into a serializable struct and rebuilding it on arrival.
 */
using Orleans;

namespace Tenrank.Server.Cluster;

// The game server knows nothing of Orleans: the types it shares with the grains travel as these.

[GenerateSerializer, Immutable]
public readonly record struct PresenceSurrogate(
    [property: Id(0)] int Connection,
    [property: Id(1)] bool InGame,
    [property: Id(2)] bool InQueue,
    [property: Id(3)] byte SelectedArmy,
    [property: Id(4)] int Ranking,
    [property: Id(5)] int Wins,
    [property: Id(6)] int Losses);

[RegisterConverter]
public sealed class PresenceConverter : IConverter<Presence, PresenceSurrogate>
{
    /// <summary>
    /// Arguments go by position: swapping neighbours of one type, such as InGame and InQueue or
    /// Wins and Losses, would still compile but mix up the values.
    /// </summary>
    public Presence ConvertFromSurrogate(in PresenceSurrogate s) =>
        new(s.Connection, s.InGame, s.InQueue, s.SelectedArmy, s.Ranking, s.Wins, s.Losses);

    public PresenceSurrogate ConvertToSurrogate(in Presence p) =>
        new(p.Connection, p.InGame, p.InQueue, p.SelectedArmy, p.Ranking, p.Wins, p.Losses);
}

[GenerateSerializer, Immutable]
public readonly record struct StartResultSurrogate([property: Id(0)] int Value);

[RegisterConverter]
public sealed class StartResultConverter : IConverter<StartResult, StartResultSurrogate>
{
    /// <summary>
    /// Only the number travels, so both ends must number the members of StartResult alike; the cast
    /// does not check that a member has that number.
    /// </summary>
    public StartResult ConvertFromSurrogate(in StartResultSurrogate s) => (StartResult)s.Value;

    public StartResultSurrogate ConvertToSurrogate(in StartResult r) => new((int)r);
}
