using System.Runtime.CompilerServices;

namespace Tenrank.Tests.App;

internal static class AppTestSetup
{
    // Tests must not write into the developer's own log folder.
    [ModuleInitializer]
    internal static void Init() => Tenrank.Log.FileEnabled = false;
}
