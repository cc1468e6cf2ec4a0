using System.Diagnostics;
using Tenrank.Engine;

namespace Tenrank.Desktop;

/// <summary>Opens a link with the desktop's handler. The link is passed as one argument, never
/// through a shell, and only absolute links of web and store schemes are opened.</summary>
internal static class UrlOpener
{
    private static readonly string[] Schemes = { "http", "https", "market" };

    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !Schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            Log.Write($"open link: refused '{url}'");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Write($"open link: {e.Message}");
            return false;
        }
    }
}
