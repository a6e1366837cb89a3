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

    [Theory]
    [InlineData(10f, 0.5f, 41.57f)]   // a wheel 10 units ahead
    [InlineData(100f, 0.5f, 4.157f)]  // ten times as far: a tenth as big
    [InlineData(100f, 1f, 8.314f)]
    public void A_sphere_ahead_measures_its_radius_in_pixels(float z, float radius, float pixels)
    {
        var game = new Engine.Game();
        var cam = new GameObject(game, "Camera");
        cam.Transform.Position = new Vector3(5f, 3f, -2f);
        cam.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        var view = new ViewVolume(cam.Transform, 60f, 540, 960, 0.3f, 400f);
        var centre = cam.Transform.Position + cam.Transform.Forward * z + cam.Transform.Right * 2f;
        Assert.Equal(pixels, view.PixelRadius(centre, radius), 2);
    }
}

/// <summary>What is never drawn because it reaches the lens, and what fades because it stands between the camera and what it follows.</summary>
public class LensAndFocusTests
{
    static Matrix4x4 Place(Vector3 size, Vector3 at) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at);

    // The chase camera: 4.35 up and 9.5 behind the car, looking 14° down, near plane 0.3.
    [Theory]
    [InlineData(8.6f, 1f, 0.2f, 0f, 0.6f, 0f, true)]       // a banner just above the lens: the near plane would cut it open
    [InlineData(8.6f, 1f, 0.2f, 0f, 3.15f, 0f, false)]     // the finish banner as the chase camera passes under it
    [InlineData(3f, 3f, 3f, 0f, 0f, 0f, true)]             // the lens inside a box
    [InlineData(0.3f, 0.3f, 0.05f, 0f, 0f, 0.2f, true)]    // a coin brushing the lens
    [InlineData(0.3f, 0.3f, 0.05f, 0f, 0f, 1.2f, false)]   // a coin a little way ahead
    [InlineData(260f, 1f, 1300f, 0f, -4.85f, 600f, false)] // the ground under the camera, however big
    public void What_reaches_the_lens_is_not_drawn(float sx, float sy, float sz, float x, float y, float z, bool touches)
    {
        var game = new Engine.Game();
        var cam = new GameObject(game, "Camera");
        cam.Transform.Position = new Vector3(1f, 4.35f, 20f);
        cam.Transform.EulerAngles = new Vector3(14f, 0f, 0f);
        var view = new ViewVolume(cam.Transform, 60f, 540, 960, 0.3f, 400f);
        var centre = cam.Transform.Position + new Vector3(x, y, z);
        var size = new Vector3(sx, sy, sz);
        float radius = 0.8661f * MathF.Max(sx, MathF.Max(sy, sz));
        Assert.Equal(touches, view.TouchesLens(Place(size, centre), centre, radius));
    }

    static readonly Vector3 Eye = new(0f, 4.35f, -9.5f), Car = Vector3.Zero;

    [Theory]
    [InlineData(0.3f, 0f, 0.5f, 0f)]     // a crystal on the line of sight near the lens: gone
    [InlineData(0.3f, 4f, 0.5f, 1f)]     // the same crystal in the next lane but one: whole
    [InlineData(0.5694f, 0f, 0.5f, 0.5f)] // half way into the fade
    [InlineData(0.8f, 0f, 0.5f, 1f)]     // close in front of the car (its own bodywork, a rival beside it): whole
    [InlineData(1.3f, 0f, 0.5f, 1f)]     // beyond the car
    [InlineData(-0.2f, 0f, 0.5f, 1f)]    // behind the camera
    public void What_covers_the_followed_car_fades_as_it_nears_the_lens(float share, float aside, float radius, float drawn)
    {
        var centre = Vector3.Lerp(Eye, Car, share) + new Vector3(aside, 0f, 0f);
        Assert.Equal(drawn, SceneRenderer.FocusFade(Eye, Car, centre, radius), 2);
    }

    // The player's car keeps its own parts whole, even one the lens comes right up to (a hard shake, a wreck's
    // tumble); a rival there, covering the car, thins out or goes instead.
    [Theory]
    [InlineData(true, 0.3f, "Subject")]
    [InlineData(false, 0.3f, "Hidden")]
    [InlineData(false, 0.5694f, "Fading")]
    [InlineData(false, 1.3f, "Solid")]
    public void The_followed_car_is_never_the_one_thinned_out(bool ownPart, float share, string pass)
    {
        var game = new Engine.Game();
        var car = new GameObject(game, "Body");
        var part = new GameObject(game, ownPart ? "RearBumper" : "Rival", ownPart ? car.Transform : null);
        var centre = Vector3.Lerp(Eye, Car, share);
        Assert.Equal(Enum.Parse<SceneRenderer.DrawPass>(pass), SceneRenderer.PassOf(part.Transform, car.Transform, Eye, centre, 0.5f, out _));
    }

    /// <summary>The chase camera passes under the finish gate without reaching any part of it, all the way to the win.</summary>
    [Fact]
    public void The_finish_gate_never_reaches_the_lens()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lanerally-lens-" + Guid.NewGuid().ToString("N"));
        var session = Sessions.New(new RunOptions { Headless = true, Scene = "GamePlay", Level = 1, Autopilot = true, Seed = 3, DataDir = dir },
            err: TextWriter.Null);
        try
        {
            session.Start();
            var game = session.Game;
            var gate = game.Find("FinishGate")!;
            var parts = gate.GetComponentsInChildren<MeshRenderer>(true);
            Assert.NotEmpty(parts);
            float nearest = float.MaxValue;
            bool passed = false;
            for (int frame = 0; frame < 60 * 60 && !passed; frame++)
            {
                session.Step(1f / 60f);
                var cam = Camera.Main(game)!;
                var view = new ViewVolume(cam.Transform, cam.FieldOfView, 540, 960, cam.NearClip, cam.FarClip);
                foreach (var r in parts)
                {
                    var t = r.Transform;
                    var world = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
                    Assert.False(view.TouchesLens(world, t.Position, 0.8661f * MathF.Max(t.LossyScale.X, MathF.Max(t.LossyScale.Y, t.LossyScale.Z))),
                        $"{r.GameObject.Name} reaches the lens at {game.Time.UnscaledTime:0.00} s");
                    nearest = MathF.Min(nearest, Vector3.Distance(t.Position, cam.Transform.Position));
                }
                passed = cam.Transform.Position.Z > gate.Transform.Position.Z + 5f;
            }
            Assert.True(passed, "the camera never passed the gate");
            Assert.True(nearest < 6f, $"the camera came no nearer than {nearest} to the gate");
        }
        finally
        {
            session.Finish();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
