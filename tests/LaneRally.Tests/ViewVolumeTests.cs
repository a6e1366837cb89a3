using System.Numerics;
using LaneRally.Desktop;
using LaneRally.Engine;

namespace LaneRally.Tests;

/// <summary>What the window skips drawing: spheres wholly outside the camera's view, or under a pixel across.</summary>
public class ViewVolumeTests
{
    // The race camera's lens on the portrait picture: 60° tall, 540 × 960, near 0.3, far 400.
    // At 10 units ahead the view is 3.25 units to either side and 5.77 up and down.
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]      // straight ahead
    [InlineData(0f, 0f, -5f, 0.5f, false)]     // behind the camera
    [InlineData(0f, 0f, -0.2f, 1f, true)]      // round the lens itself
    [InlineData(3.8f, 0f, 10f, 0.6f, true)]    // centre outside on the right, its edge still in view
    [InlineData(4.0f, 0f, 10f, 0.6f, false)]   // wholly outside on the right
    [InlineData(-4.0f, 0f, 10f, 0.6f, false)]  // and on the left
    [InlineData(0f, 6.3f, 10f, 0.6f, true)]    // edge in view at the top
    [InlineData(0f, -6.6f, 10f, 0.6f, false)]  // wholly below
    [InlineData(0f, 0f, 399f, 2f, true)]       // at the far end
    [InlineData(0f, 0f, 420f, 2f, false)]      // past it
    [InlineData(0f, 0f, 300f, 0.1f, false)]    // a coin far off: under a pixel across
    [InlineData(0f, 0f, 300f, 0.2f, true)]     // a little bigger: a pixel or more
    public void Skips_only_what_cannot_show(float x, float y, float z, float radius, bool drawn)
    {
        var game = new Engine.Game();
        var cam = new GameObject(game, "Camera");
        // Turned and moved, so a mix-up of the camera's axes or of world and camera space shows.
        cam.Transform.Position = new Vector3(5f, 3f, -2f);
        cam.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        var view = new ViewVolume(cam.Transform, 60f, 540, 960, 0.3f, 400f);
        var world = cam.Transform.Position + cam.Transform.Right * x + cam.Transform.Up * y + cam.Transform.Forward * z;
        Assert.Equal(drawn, view.MaySee(world, radius));
    }
}
