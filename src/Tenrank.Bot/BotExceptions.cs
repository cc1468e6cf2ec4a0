namespace Tenrank.Bot;

// The ways a bot run ends early; each leads to its own exit code.

/// <summary>Waited too long for something, or the server refused what the bot needs (exit code 2).</summary>
public sealed class BotGaveUpException(string message) : Exception(message);

/// <summary>Left the match on purpose without a word to the server (exit code 3).</summary>
public sealed class BotDroppedException(string message) : Exception(message);

/// <summary>Asked to stop from outside (exit code 4).</summary>
public sealed class BotStoppedException(string message) : Exception(message);

/// <summary>The server refused the login: it knows no such account, or not with this password (exit code 5).</summary>
public sealed class BotRefusedException(string message) : Exception(message);

/// <summary>Another login of the same account took over (exit code 6): logging back in would only take it back.</summary>
public sealed class BotTakenOverException(string message) : Exception(message);
