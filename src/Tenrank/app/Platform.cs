using Tenrank.Engine;

namespace Tenrank.App;

/// <summary>
/// The platform facilities the client reaches from anywhere, set once by the host (desktop window,
/// headless bot or a test) before the first scene loads.
/// </summary>
public static class Platform
{
    public static ISettings Settings { get; set; } = new MemorySettings();
    public static ICredentialStore Credentials { get; set; } = new MemoryCredentialStore();

    /// <summary>Makes the transport the client connects with.</summary>
    public static Func<ITransport>? TransportFactory { get; set; }

    /// <summary>Opens a link with the desktop's default handler; false when it could not.</summary>
    public static Func<string, bool> OpenUrl { get; set; } = _ => false;

    /// <summary>Takes a lock shared by every program of this player profile; null while another holds it.</summary>
    public static Func<string, IDisposable?> TryLock { get; set; } = Engine.Storage.ProfileLock.TryTakeInProcess;

    /// <summary>The server the client connects to now: one of <see cref="ServerAddresses"/> when several are given.</summary>
    public static string ServerHost { get; set; } = "127.0.0.1";
    public static int ServerPort { get; set; } = 26000;

    /// <summary>The nodes of a cluster: a failed attempt or a dropped connection moves on to the next. Empty or one: only the above.</summary>
    public static IReadOnlyList<(string Host, int Port)> ServerAddresses { get; set; } = [];

    /// <summary>Shows developer-only controls (the match screen's test button).</summary>
    public static bool DeveloperOptions { get; set; }
}
