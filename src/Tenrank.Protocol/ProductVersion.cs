using System.Reflection;

namespace Tenrank.Protocol;

/// <summary>
/// The version people see (packages, the login footer, the server's log and health answer), set once
/// for every assembly in the build. It is not the number peers compare on connecting: that one is the
/// protocol's and changes only when the wire does.
/// </summary>
public static class ProductVersion
{
    /// <summary>"1.0.0": the build's version without any source revision suffix.</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        var assembly = typeof(ProductVersion).Assembly;
        var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3)
            ?? "0.0.0";
        var plus = text.IndexOf('+');
        return plus < 0 ? text : text[..plus];
    }
}
