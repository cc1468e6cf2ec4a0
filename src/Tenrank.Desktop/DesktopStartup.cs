using Tenrank.Engine;

namespace Tenrank.Desktop;

/// <summary>
/// Extension points of the desktop program's start. Another file of this project can implement
/// the partial methods (server address options, an embedded server); unimplemented ones vanish.
/// </summary>
public static partial class DesktopStartup
{
    /// <summary>After the command line is read and the platform facilities are set, before the window opens.</summary>
    static partial void Configure(DesktopOptions options);

    /// <summary>With the stage made and every scene registered, before the first scene loads.</summary>
    static partial void Starting(Stage stage, DesktopOptions options);

    /// <summary>When the window has closed.</summary>
    static partial void Stopping();

    internal static void RunConfigure(DesktopOptions options) => Configure(options);
    internal static void RunStarting(Stage stage, DesktopOptions options) => Starting(stage, options);
    internal static void RunStopping() => Stopping();
}
