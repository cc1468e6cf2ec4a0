namespace Tenrank.Server.Storage;

/// <summary>
/// The store could not be reached (its server down or gone from the network), as opposed to a
/// change it refused: what failed this way may succeed once it is back.
/// </summary>
public sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);
