using System.Reflection;
using System.Runtime.Loader;

namespace Tenrank.EndToEnd;

/// <summary>
/// One client program inside this test process. The client keeps class-wide state (its one
/// connection, the lobby and match controllers), so each client gets its own load context with its
/// own copy of the client's assemblies, as if it were a process of its own; the server runs in
/// the default context. The test talks to a <see cref="LobbyDriver"/> in that context by method name,
/// with plain values only.
/// </summary>
public sealed class IsolatedClient : IDisposable
{
    // Loaded again per client: everything that holds client state, and this assembly for the driver.
    private static readonly string[] Isolated = { "Tenrank", "Tenrank.Common", "Tenrank.Engine", "Tenrank.Protocol", "LiteNetLib", "Tenrank.EndToEnd" };

    private readonly ClientContext _context;
    private readonly object _driver;
    private readonly Type _driverType;

    public IsolatedClient(string name, string host, int port)
    {
        Name = name;
        _context = new ClientContext(name);
        var assembly = _context.LoadFromAssemblyPath(typeof(IsolatedClient).Assembly.Location);
        _driverType = assembly.GetType(typeof(LobbyDriver).FullName!, throwOnError: true)!;
        if (ReferenceEquals(_driverType, typeof(LobbyDriver))) throw new InvalidOperationException("the client was not isolated");
        _driver = Activator.CreateInstance(_driverType, host, port)!;
    }

    public string Name { get; }

    /// <summary>Runs a public method of the driver; its exception comes out as itself.</summary>
    public object? Call(string method, params object?[] args)
    {
        var m = _driverType.GetMethod(method, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new MissingMethodException(_driverType.Name, method);
        try
        {
            return m.Invoke(_driver, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new InvalidOperationException($"{Name}.{method}: {e.InnerException.Message}", e.InnerException);
        }
    }

    public T Call<T>(string method, params object?[] args) => (T)Call(method, args)!;

    public void Dispose()
    {
        try { Call(nameof(LobbyDriver.Shutdown)); }
        catch (InvalidOperationException) { }
        _context.Unload();
    }

    private sealed class ClientContext : AssemblyLoadContext
    {
        private readonly string _dir = Path.GetDirectoryName(typeof(IsolatedClient).Assembly.Location)!;

        public ClientContext(string name) : base("client-" + name, isCollectible: true) { }

        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name is null || Array.IndexOf(Isolated, name.Name) < 0) return null; // shared with the test
            var path = Path.Combine(_dir, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
