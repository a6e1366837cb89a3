using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Progression;
using LaneRally.Game.Road;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;

namespace LaneRally.Game.Tests;

/// <summary>
/// A small gameplay world for the road and rival tests: a catalogue of plain rival bodies, a controller that is never
/// started (its fields are set here and it is published by hand), the rival pool and the two progress sliders.
/// Frames are 0.02 s, one physics step each.
/// </summary>
public abstract class RoadFixture : IDisposable
{
    public const float Frame = 0.02f;

    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "lanerally-road-" + Guid.NewGuid().ToString("N"));
    protected readonly Engine.Game G;
    protected readonly GameManagerLocal Gm;
    protected readonly UpgradesContainer Upgrades;
    protected readonly Slider PlayerSlider, AiSlider;
    protected readonly GameObject Pool;

    protected RoadFixture(int seed = 1)
    {
        G = new Engine.Game(new GameOptions { DataDirectory = Dir, Seed = seed });
        Engine.Game.Current = G;
        var catalogue = new GameObject(G, "Catalogue");
        catalogue.AddComponent<VehiclesManager>(v => v._vehicleManagerAI = Enumerable.Range(0, 10).Select(_ => new Vehicles { vehicleBody = RivalBody }).ToArray());

        var controller = new GameObject(G, "Controller");
        controller.SetActive(false);
        Gm = controller.AddComponent<GameManagerLocal>();
        Upgrades = controller.AddComponent<UpgradesContainer>();
        Pool = new GameObject(G, "CitizenCarPool");
        PlayerSlider = new GameObject(G, "PlayerProgress").AddComponent<Slider>(s => s.MaxValue = 100000f);
        AiSlider = new GameObject(G, "RivalProgress").AddComponent<Slider>(s => s.MaxValue = 100000f);
        Gm.CitizenCarPool = Pool;
        Gm.LevelProgressSlider = PlayerSlider;
        Gm.LevelProgressSliderAI = AiSlider;
        Gm.speedOfCitizenCars = 30;
        Gm.aiCarIndex = 0;
        Gm.Game.Context<TheOne<GameManagerLocal>>().Value = Gm;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>A plain rival body: a box collider around a car-sized block.</summary>
    protected static readonly Prefab RivalBody = new("RivalBody", g =>
    {
        var body = new GameObject(g, "RivalBody");
        body.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0f, 0.7f, 0f); b.Size = new Vector3(1.9f, 1.4f, 4.2f); });
        return body;
    });

    protected void Run(float seconds) => G.RunSeconds(seconds, Frame);
    protected void Frames(int n) => G.RunFrames(n, Frame);

    /// <summary>A straight road of <paramref name="length"/> units along +z from <paramref name="from"/>.</summary>
    protected SplinePath Road(float length, Vector3 from = default, string name = "Road")
    {
        var o = new GameObject(G, name);
        var path = o.AddComponent<SplinePath>();
        path.SetPoints(new[] { new SplinePoint(from), new SplinePoint(from + new Vector3(0f, 0f, length * 0.5f)), new SplinePoint(from + new Vector3(0f, 0f, length)) });
        path.SampleRate = 50;
        return path;
    }

    /// <summary>A racer placed <paramref name="distance"/> units along <paramref name="road"/> and <paramref name="side"/> to its right; it settles on its next frame.</summary>
    protected CitizenCar Racer(SplinePath road, float distance, string name = "Racer", float side = 0f)
    {
        var racer = G.Build(() =>
        {
            var r = Content.Levels.BuildRacer(G, road.Transform, name);
            var s = road.EvaluateSample(road.PercentAtLength(distance));
            r.Transform.SetPositionAndRotation(s.Position + s.Right * side, s.Rotation);
            return r;
        });
        return racer.GetComponent<CitizenCar>()!;
    }

    /// <summary>Puts a settled racer's body in <paramref name="lane"/> at once.</summary>
    protected static void PutInLane(CitizenCar car, CitizenCar.SetLine lane)
    {
        car.currentLine = lane;
        car.xValue = lane switch { CitizenCar.SetLine.Left => RoadSegment.LeftLane, CitizenCar.SetLine.Right => RoadSegment.RightLane, _ => 0f };
        car.ChangingLine();
    }

    /// <summary>The player's rig (with <see cref="Player"/>) and its body: tagged "Player", a kinematic body and a box, on the car layer.</summary>
    protected (Player Player, GameObject Body) PlayerRig()
    {
        var rig = new GameObject(G, "PlayerRig");
        var player = rig.AddComponent<Player>(p => { p.boostedMultiplier = 1f; p.driftMultiplier = 1f; });
        var body = new GameObject(G, "PlayerBody", rig.Transform) { Tag = Tags.Player, Layer = CitizenCar.CarLayer };
        body.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        body.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0f, 0.7f, 0f); b.Size = new Vector3(1.9f, 1.4f, 4.2f); });
        Gm.Player = rig;
        return (player, body);
    }
}
