/*
 * Runs the desktop program: the arguments choose the hosted bot, usage text, icon writing or the
 * window host, and the chosen path supplies the exit code. Only the host path fills the static
 * Platform hooks, before the configure step and the host run.
 */
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.Storage;

namespace Tenrank.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartTimeline.Mark("main");
        // The practice screen's computer player, when the bot travels inside this program's one file.
        if (args.Length > 0 && args[0] == BotProcess.HostedArgument) return Bot.Program.Main(args[1..]);
        // Bad arguments report to standard error and exit with 2; requested help goes to standard
        // output with 0.
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.Icons is { } icons) return IconWriter.Run(icons);
        Log.Verbose = options.Verbose;
        ConfigurePlatform(options);
        DesktopStartup.RunConfigure(options);
        StartTimeline.Mark("configured");
        // RunStopping follows even when the host throws, but not when RunConfigure does, as that
        // call precedes the try.
        try
        {
            return new DesktopHost(options).Run();
        }
        finally
        {
            DesktopStartup.RunStopping();
        }
    }

    private static void ConfigurePlatform(DesktopOptions options)
    {
        Platform.Settings = new JsonSettings();
        Platform.Credentials = new FileCredentialStore();
        // The lambda asks for the config directory at each lock attempt, not once here.
        Platform.TryLock = name => ProfileLock.TryTakeFile(Paths.ConfigDirectory(), name);
        Platform.DeveloperOptions = options.Dev;
        Platform.OpenUrl = UrlOpener.Open;
        BotProcess.HostRunsBot = true;
    }
}
