/*
 * Sets up and tears down the world that driving tests derive from. The constructor makes the game
 * current, wires the scripted input, builds the catalogue and lays the road, then hands the road,
 * sliders and sounds to the controller. The car is not part of that: a derived class calls
 * BuildPlayer itself, and Player is null until then. Run advances the same game in fixed frames,
 * and Dispose removes the data folder.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Content;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;

namespace LaneRally.Game.Tests;

/// <summary>
/// A small driving world: the real catalogue and player rig, a straight level of segments along +z, and a gameplay
/// controller on an inactive holder (its start-up does not run) that only carries the fields the car reads.
/// </summary>
public abstract class VehicleFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// The random suffix gives each fixture its own data folder, so saves from one test do not
    /// reach another.
    /// </summary>
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "lanerally-vehicle-" + Guid.NewGuid().ToString("N"));
    protected readonly Engine.Game Game;
    protected readonly ScriptedInputSource Input = new();
    protected readonly GameManagerLocal Gm;
    protected readonly LevelPaths Level;
    protected readonly VehiclesManager Catalogue;
    protected readonly GameObject[] Segments;
    protected Player Player = null!;

    protected VehicleFixture(int segments = 10, float segmentLength = 50f, int car = 0)
    {
        Game = new Engine.Game(new GameOptions { DataDirectory = Dir });
        Engine.Game.Current = Game;
        Game.Input.Source = Input;

        Catalogue = CarCatalog.Build(Game, null);
        var holder = new GameObject(Game, "Controller");
        holder.SetActive(false);
        Gm = holder.AddComponent<GameManagerLocal>();
        Segments = new GameObject[segments];
        for (int i = 0; i < segments; i++) Segments[i] = Segment(i, segmentLength);
        Level = holder.AddComponent<LevelPaths>();
        Level.levelPaths = new Paths { path = Segments };
        Gm.currentPath = Level;
        Gm.selectedCar = car;
        Gm.soundOn = true;
        Gm.LevelProgressSlider = new GameObject(Game, "Progress").AddComponent<Slider>();
        Gm.LevelProgressSliderAI = new GameObject(Game, "ProgressAI").AddComponent<Slider>();
        Gm.PartsProgress = new GameObject(Game, "Parts").AddComponent<Slider>();
        Gm.PartsProgressCount = new GameObject(Game, "PartsCount").AddComponent<Text>();
        Gm.partCollectSound = Sound(SoundClips.PartCollect);
        Gm.partPlacedSound = Sound(SoundClips.PartPlaced);
        Gm.Game.Context<TheOne<GameManagerLocal>>().Value = Gm;
    }

    AudioSource Sound(string clip) => new GameObject(Game, clip).AddComponent<AudioSource>(a =>
    {
        a.PlayOnAwake = false;
        a.Clip = Game.Audio.Clips.GetOrRegister(clip, 1f);
    });

    GameObject Segment(int i, float length)
    {
        var go = new GameObject(Game, "Segment" + i);
        var pts = new SplinePoint[3];
        // Start, middle and end: with length 50, segment 1 has points at z = 50, 75 and 100. Its
        // last point equals the first of segment 2, which keeps the road continuous.
        for (int k = 0; k < 3; k++)
            pts[k] = new SplinePoint(new Vector3(0f, 0f, i * length + k * length / 2f)) { Size = 1f, Color = Color.White };
        go.AddComponent<SplinePath>().SetPoints(pts);
        return go;
    }

    /// <summary>Builds the rig (the body comes from the catalogue), runs the first frame and, unless told otherwise, the body's intro drop.</summary>
    protected Player BuildPlayer(bool waitForIntro = true)
    {
        Player = PlayerRig.Build(Game, null);
        Gm.Player = Player.GameObject;
        Game.Step(Frame);
        // The extra 0.05 s is three frames at 1/60 s, so the wait ends past the intro and not on
        // its last frame.
        if (waitForIntro) Run(CarCatalog.IntroLength + 0.05f);
        return Player;
    }

    protected void Run(float seconds) => Game.RunSeconds(seconds, Frame);

    public void Dispose()
    {
        // A folder that is missing or still in use is ignored, so cleanup cannot fail a test that
        // passed.
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
