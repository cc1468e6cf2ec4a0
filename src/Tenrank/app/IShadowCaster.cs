namespace Tenrank.App;

/// <summary>What a piece tells its drawn shadow: how far the shadow lies from the piece.</summary>
public interface IShadowCaster
{
    int shadowOffSetX { get; }
    int shadowOffSetY { get; }
}
