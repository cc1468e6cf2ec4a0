namespace Tenrank.App;

/// <summary>A piece whose drawn shadow sits at an offset from it.</summary>
public interface IShadowCaster
{
    float shadowOffSetX { get; }
    float shadowOffSetY { get; }
}
