using System.Runtime.CompilerServices;

namespace Tenrank.Protocol.Tests;

internal static class TestSetup
{
    // Tests must not write into the developer's own log folder.
    [ModuleInitializer]
    internal static void Init() => Tenrank.Log.FileEnabled = false;
}
