/*
 * Checks the default camera's mapping between a 450 by 800 screen and world units in both
 * directions, and that moving the camera moves the mapped point with it.
 */
using System.Numerics;

namespace Tenrank.Engine.Tests;

public sealed class CameraTests
{
    /// <summary>
    /// 700 units over 450 pixels is 1.5556 units a pixel, so the top edge lies 400 × 1.5556 =
    /// 622.222 above the centre; screen y grows downwards, world y upwards.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -350f, 622.222f)]
    [InlineData(450f, 0f, 350f, 622.222f)]
    [InlineData(0f, 800f, -350f, -622.222f)]
    [InlineData(450f, 800f, 350f, -622.222f)]
    [InlineData(225f, 400f, 0f, 0f)]
    public void Screen_corners_map_to_700_world_units_across(float sx, float sy, float wx, float wy)
    {
        var camera = new Camera();
        var w = camera.ScreenToWorld(new Vector2(sx, sy));
        Assert.Equal(wx, w.X, 0.01f);
        Assert.Equal(wy, w.Y, 0.01f);
        Assert.Equal(0f, w.Z, 0.001f); // depth 10 in front of the camera at z = -10
        var back = camera.WorldToScreen(w);
        Assert.Equal(sx, back.X, 0.01f);
        Assert.Equal(sy, back.Y, 0.01f);
    }

    [Fact]
    public void A_moved_camera_shifts_the_world_under_the_screen()
    {
        var camera = new Camera { Position = new Vector3(100, -50, -10) };
        var centre = camera.ScreenToWorld(new Vector2(225, 400));
        Assert.Equal(100f, centre.X, 0.01f);
        Assert.Equal(-50f, centre.Y, 0.01f);
    }
}
