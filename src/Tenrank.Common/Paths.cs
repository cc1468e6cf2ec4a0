/*
 * Builds each per-user path from an environment variable or a fallback under the home folder;
 * nothing is created here, so callers such as Log make the directory themselves.
 */
namespace Tenrank;

/// <summary>The per-user folders, following the XDG base directory rules.</summary>
public static class Paths
{
    public static string ConfigDirectory() => Xdg("XDG_CONFIG_HOME", ".config");
    public static string StateDirectory() => Xdg("XDG_STATE_HOME", Path.Combine(".local", "state"));
    public static string DataDirectory() => Xdg("XDG_DATA_HOME", Path.Combine(".local", "share"));
    public static string CacheDirectory() => Xdg("XDG_CACHE_HOME", ".cache");

    private static string Xdg(string variable, string fallback)
    {
        var root = Environment.GetEnvironmentVariable(variable);
        // A relative value is ignored like an unset one, since it would resolve against the
        // working directory: XDG_STATE_HOME=logs gives .local/state/tenrank under the home folder.
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
        return Path.Combine(root, "tenrank");
    }
}
