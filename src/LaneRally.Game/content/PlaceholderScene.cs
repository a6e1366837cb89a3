/*
 * Builds a small self-contained test scene in code, without loading scene content. Build first
 * initialises saving and the player data, then creates the light, ground, road, trees, car, camera
 * and canvas in one pass, with Box making the simple solids. After that only two small components
 * act: Spinner turns the car on each update, and ClickCounter adds up the presses that the
 * button's listener passes to it.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Common;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Content;

/// <summary>A road, a car-shaped group of boxes, a text and a button: proves the loop and the drawing pipeline.</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";
    public const int BuildIndex = 99;

    public static void Build(Engine.Game game)
    {
        // Starts the run's persistence the way the splash screen will.
        Vekt_SaveLoad.EnsureInitialized(game);
        new PlayerDataHandler().CheckSaveDataPlayers(PlayerDataHandler.CreateDefaultCars(), game);
        game.Render.Fog = true;

        var sun = new GameObject(game, "Sun");
        sun.Transform.Rotation = Rotations.Euler(50, -30, 0);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.96f, 0.88f); l.Intensity = 1.1f; });

        // Ground and a gently curving three-lane road.
        var ground = new GameObject(game, "Ground");
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
        // Sits 0.05 below the road's path, which runs at height 0, so the two surfaces do not
        // coincide.
        ground.Transform.Position = new Vector3(0, -0.05f, 150);
        ground.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Plane; m.Color = new Color(0.36f, 0.62f, 0.32f); });

        var road = new GameObject(game, "Road");
        var path = road.AddComponent<SplinePath>();
        var pts = new SplinePoint[8];
        // Points are 25 units apart along z while x follows a sine of amplitude 6: point 3 lies at
        // x = sin(1.8) * 6, about 5.8, z = 75, and the last at about -5.2, z = 175.
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new SplinePoint(new Vector3(MathF.Sin(i * 0.6f) * 6f, 0, i * 25f)) { Size = 1, Color = Color.White };
        path.SetPoints(pts);
        road.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = MeshShape.RoadStrip; m.Path = path; m.Color = new Color(0.22f, 0.23f, 0.26f);
            // Three lanes over 6.4 units make each about 2.13 wide.
            m.RoadWidth = 6.4f; m.LaneCount = 3; m.LaneMarkingColor = new Color(0.95f, 0.95f, 0.9f);
        });

        // Trees along the road.
        for (int i = 0; i < 14; i++)
        {
            float z = i * 14f;
            // Even trees stand on the -x side, odd ones on the +x side.
            float side = i % 2 == 0 ? -1 : 1;
            // Dividing z by 25 turns it back into a point index, so this repeats the road's sine
            // and must change with it. The offset of 7 to 9 clears the road's half width of 3.2.
            // Tree 3: z = 42, sin(1.008) * 6 is about 5.1, plus 7 gives 12.1.
            var x = MathF.Sin(z / 25f * 0.6f) * 6f + side * (7f + (i % 3));
            Box(game, null, $"Trunk{i}", new Vector3(x, 0.8f, z), new Vector3(0.4f, 1.6f, 0.4f), new Color(0.45f, 0.3f, 0.18f), MeshShape.Cylinder);
            Box(game, null, $"Crown{i}", new Vector3(x, 2.3f, z), new Vector3(1.8f, 1.8f, 1.8f), new Color(0.2f, 0.5f, 0.25f), MeshShape.Sphere);
        }

        // The car: a body, a cabin and four wheels.
        var car = new GameObject(game, "Car");
        car.Transform.Position = new Vector3(0, 0, 8);
        // Placed on the unscaled parent, so body, cabin and wheels swing together.
        car.AddComponent<Spinner>();
        Box(game, car.Transform, "Body", new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.6f, 4f), new Color(0.9f, 0.15f, 0.2f));
        Box(game, car.Transform, "Cabin", new Vector3(0, 1.1f, -0.3f), new Vector3(1.5f, 0.55f, 2f), new Color(0.25f, 0.3f, 0.4f));
        foreach (var (x, z) in new[] { (-0.95f, 1.3f), (0.95f, 1.3f), (-0.95f, -1.3f), (0.95f, -1.3f) })
        {
            // The height 0.38 is half the wheel's 0.76 diameter, which rests it on the road.
            var w = Box(game, car.Transform, "Wheel", new Vector3(x, 0.38f, z), new Vector3(0.76f, 0.3f, 0.76f), new Color(0.08f, 0.08f, 0.08f), MeshShape.Cylinder);
            // Tips the upright cylinder onto its side, so its axis runs across the car.
            w.Transform.LocalRotation = Rotations.Euler(0, 0, 90);
        }

        var cam = new GameObject(game, ObjectNames.MainCamera) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 4.35f, -1.5f);
        // Tilted 14 degrees down from 4.35 up, the view's centre meets the road about 17.4 units
        // ahead, beyond the car.
        cam.Transform.Rotation = Rotations.Euler(14, 0, 0);
        cam.AddComponent<Camera>(c => { c.FieldOfView = 60; c.BackgroundColor = new Color(0.55f, 0.78f, 0.95f); });

        // Heads-up text and a button.
        var canvasGo = new GameObject(game, "Canvas");
        canvasGo.AddComponent<Canvas>();
        RectTransform.Of(canvasGo).Stretch();
        var title = new GameObject(game, "Title", canvasGo.Transform);
        var tr = RectTransform.Of(title);
        tr.AnchorMin = tr.AnchorMax = new Vector2(0.5f, 1f);
        tr.Pivot = new Vector2(0.5f, 1f);
        // Anchor and pivot are both at the top centre, so the title's upper edge hangs 120 below
        // the canvas top.
        tr.AnchoredPosition = new Vector2(0, -120);
        tr.SizeDelta = new Vector2(1000, 140);
        title.AddComponent<Text>(t => { t.Value = "LANE RALLY"; t.FontSize = 110; t.Color = Color.White; });
        title.AddComponent<Outline>();

        var button = new GameObject(game, ObjectNames.PlayButton, canvasGo.Transform);
        var br = RectTransform.Of(button);
        br.AnchorMin = br.AnchorMax = new Vector2(0.5f, 0f);
        br.AnchoredPosition = new Vector2(0, 260);
        br.SizeDelta = new Vector2(520, 170);
        button.AddComponent<Image>(i => i.Color = new Color(1f, 0.72f, 0.1f));
        // Added before the button because the listener binds to this instance's Count.
        var clicks = button.AddComponent<ClickCounter>();
        button.AddComponent<Button>(b => b.OnClick.AddPersistentListener(clicks.Count));
        var label = new GameObject(game, "Label", button.Transform);
        RectTransform.Of(label).Stretch();
        // The label covers the whole button, so it ignores pointer hits and leaves them to the
        // button.
        label.AddComponent<Text>(t => { t.Value = "PLAY"; t.FontSize = 80; t.Color = new Color(0.2f, 0.1f, 0f); t.RaycastTarget = false; });
    }

    static GameObject Box(Engine.Game game, Transform? parent, string name, Vector3 pos, Vector3 size, Color color, MeshShape shape = MeshShape.Box)
    {
        var o = new GameObject(game, name, parent);
        // Local to the parent; with a null parent, as for the trees, this is the world position.
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.Color = color; });
        return o;
    }

    /// <summary>Rocks the car gently so a run shows the loop is alive.</summary>
    sealed class Spinner : Component
    {
        /// <summary>
        /// Swings between -12 and 12 degrees of yaw about every 4.2 seconds (2π / 1.5), replacing
        /// the whole local rotation each time.
        /// </summary>
        protected override void Update() => Transform.LocalRotation = Rotations.Euler(0, MathF.Sin(Time.TimeSeconds * 1.5f) * 12f, 0);
    }

    /// <summary>Counts presses of the placeholder's button.</summary>
    public sealed class ClickCounter : Component
    {
        public int Clicks { get; private set; }
        public void Count() => Clicks++;
    }
}
