using Tenrank.Engine;

namespace Tenrank.Engine.Tests;

/// <summary>A behaviour that writes what happens to it into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Journal { get; set; } = new();
    public string Tag { get; set; } = "";

    protected override void Awake() => Journal.Add($"{Tag}:awake");
    protected override void Start() => Journal.Add($"{Tag}:start");
    protected override void Tick() => Journal.Add($"{Tag}:tick");
    protected override void OnRemoved() => Journal.Add($"{Tag}:removed");
}
