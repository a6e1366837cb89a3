using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Menus;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;

namespace LaneRally.Game.Content;

/// <summary>
/// The player's rig: the object the road follower moves, with the car controller and its tuning, the engine sound,
/// the effects, the bulldozer and the main camera on its boom. The body is built by the controller from the catalogue
/// when the rig's lifecycle runs, so the catalogue and the gameplay controller must be created before the rig.
/// Scene references kept elsewhere (hearts, start button, rivals' parent, sun) are left for the scene to wire.
/// </summary>
public static class PlayerRig
{
    public const string CameraName = ObjectNames.MainCamera;
    public const string BoomName = "CameraBoom";


    /// <summary>The camera looks this many degrees down onto the road.</summary>
    public const float CameraPitch = 14f;

    public static Player Build(Engine.Game game, Transform? parent)
    {
        return game.Build(() =>
        {
            var rig = new GameObject(game, ObjectNames.Player, parent);
            rig.AddComponent<PathFollower>(f => { f.Enabled = false; f.FollowSpeed = 0f; f.OnPhysicsStep = true; });
            rig.AddComponent<StepSmoothing>();
            rig.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
            var engine = rig.AddComponent<AudioSource>(a =>
            {
                a.Clip = game.Audio.Clips.GetOrRegister(SoundClips.Engine, 2f);
                a.Loop = true; a.PlayOnAwake = false; a.Volume = 0.6f; a.Pitch = 0.15f;
            });

            // main camera, where the intro puts it, on the boom the race camera slides and turns under the car
            var boom = new GameObject(game, BoomName, rig.Transform);
            var camGo = new GameObject(game, CameraName, boom.Transform) { Tag = Camera.MainCameraTag };
            camGo.Transform.LocalPosition = Player.CameraRestPosition;
            camGo.Transform.LocalRotation = Rotations.Euler(CameraPitch, 0f, 0f);
            // past 250 units a house is a few pixels: the race draws about half the meshes it would at 400
            var camera = camGo.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 250f; });
            camGo.AddComponent<CameraDirector>(d => { d.Follow = rig.Transform; d.FollowOffset = Player.CameraRestPosition; });
            var raceCamera = camGo.AddComponent<RaceCamera>(r => r.boom = boom.Transform);
            var drift = camGo.AddComponent<AudioSource>(a =>
            {
                a.Clip = game.Audio.Clips.GetOrRegister(SoundClips.Drift, 1.5f);
                a.Loop = true; a.PlayOnAwake = false; a.Volume = 0.7f;
            });

            var explosion = Effect(game, rig.Transform, "Explosion", ParticleKind.Explosion, new Vector3(0f, 0.6f, 0f), e =>
            {
                e.Burst = 60; e.Rate = 0f; e.Duration = 0.3f; e.StartSpeed = 7f; e.StartLifetime = 0.9f; e.StartSize = 0.5f;
                e.SpreadAngle = 180f; e.Gravity = 4f; e.Drag = 1.5f; e.Color = new Color(1f, 0.55f, 0.1f);
            });
            var smile = Effect(game, rig.Transform, "SmileFx", ParticleKind.Confetti, new Vector3(0f, 2.5f, 2f), e =>
            {
                e.Burst = 80; e.Rate = 30f; e.Duration = 2f; e.StartSpeed = 6f; e.StartLifetime = 2f; e.StartSize = 0.18f;
                e.SpreadAngle = 50f; e.Gravity = 5f; e.RandomColors = true;
            }, Rotations.Euler(-90f, 0f, 0f));
            var hit = Effect(game, rig.Transform, "HitFx", ParticleKind.Sparks, new Vector3(0f, 0.6f, 2f), e =>
            {
                e.Burst = 30; e.Rate = 0f; e.Duration = 0.2f; e.StartSpeed = 5f; e.StartLifetime = 0.4f; e.StartSize = 0.12f;
                e.SpreadAngle = 180f; e.Gravity = 6f; e.Color = new Color(1f, 0.85f, 0.3f);
            });
            var coins = Effect(game, rig.Transform, "CoinsParticles", ParticleKind.CoinBurst, new Vector3(0f, 0.74f, -1.5f), e =>
            {
                e.Burst = 12; e.Rate = 0f; e.Duration = 0.2f; e.StartSpeed = 3.5f; e.StartLifetime = 0.6f; e.StartSize = 0.2f;
                e.SpreadAngle = 60f; e.Gravity = 6f; e.Color = new Color(1f, 0.82f, 0.15f);
            }, Rotations.Euler(-90f, 0f, 0f));
            var rays = Effect(game, rig.Transform, "SpeedRaysParticles", ParticleKind.SpeedLines, new Vector3(0f, 2.5f, 14f), e =>
            {
                e.Loop = true; e.Rate = 40f; e.StartSpeed = 28f; e.StartLifetime = 0.45f; e.StartSize = 0.06f; e.SpreadAngle = 18f;
                e.Color = new Color(1f, 1f, 1f, 0.7f); e.MaxParticles = 40;
            }, Rotations.Euler(0f, 180f, 0f));

            var bulldozer = BuildBulldozer(game, rig.Transform);

            // The chosen car's own tuning (the controller, created first, has read which car it is).
            var drive = CarTuning.For(GameManagerLocal.Of(game)?.selectedCar ?? GameManager.Of(game).CurrentPlayer);
            var player = rig.AddComponent<Player>(p =>
            {
                p.movingSpeed = drive.MovingSpeed;
                p.normalSpeed = CarTuning.NormalSpeed;
                p.boostedMultiplier = 1f;
                p.driftMultiplier = 1f;
                p.maxDriftFuel = drive.MaxDriftFuel;
                p.driftFuel = CarTuning.StartDriftFuel;
                p.driftFuelConsumption = drive.DriftFuelPerSecond;
                p.engineSound = engine;
                p.mainCamera = camera;
                p.driftSound = drift;
                p.explosion = explosion;
                p.smileFx = smile;
                p.hitFx = hit;
                p.coinsParticles = coins;
                p.speedRaysParticles = rays;
                p.bulldozer = bulldozer;
            });
            raceCamera.car = player;
            rig.AddComponent<CarLaunch>(l => { l.car = player; l.launchSpeed = drive.LaunchSpeed; });
            return player;
        });
    }

    static ParticleEffect Effect(Engine.Game game, Transform parent, string name, ParticleKind kind, Vector3 at, Action<ParticleEffect> tune, Quaternion? rotation = null)
    {
        var go = new GameObject(game, name, parent);
        go.Transform.LocalPosition = at;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        return go.AddComponent<ParticleEffect>(e => { e.Kind = kind; e.PlayOnAwake = false; tune(e); });
    }

    /// <summary>A yellow blade on push arms in front of the car, hidden until deployed; "bulldozerSmash" thrusts it forward.</summary>
    static GameObject BuildBulldozer(Engine.Game game, Transform rig)
    {
        var dozer = new GameObject(game, ObjectNames.Bulldozer, rig) { Tag = Tags.Bulldozer };
        var rest = new Vector3(0f, 0.15f, 2.45f);
        dozer.Transform.LocalPosition = rest;
        var yellow = new Color(0.98f, 0.75f, 0.08f);
        var dark = new Color(0.15f, 0.15f, 0.15f);
        Part(game, dozer.Transform, MeshShape.Box, yellow, new Vector3(0f, 0.45f, 0.25f), new Vector3(2.2f, 0.8f, 0.14f), new Vector3(-10f, 0f, 0f));
        Part(game, dozer.Transform, MeshShape.Box, dark, new Vector3(0f, 0.08f, 0.32f), new Vector3(2.2f, 0.08f, 0.12f));
        foreach (float x in new[] { -0.55f, 0.55f })
            Part(game, dozer.Transform, MeshShape.Box, dark, new Vector3(x, 0.35f, -0.05f), new Vector3(0.12f, 0.12f, 0.6f));
        dozer.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(2.3f, 1.0f, 0.8f); b.Center = new Vector3(0f, 0.45f, 0.2f); });
        var smash = new AnimationClip(AnimationNames.BulldozerSmash, 0.45f)
            .Position("",
                new Keyframe(0f, rest),
                new Keyframe(0.1f, rest + new Vector3(0f, 0.25f, 0.6f)),
                new Keyframe(0.2167f, rest + new Vector3(0f, 0.1f, 0.2f)),
                new Keyframe(0.45f, rest))
            .Rotation("",
                new Keyframe(0f, Vector3.Zero),
                new Keyframe(0.1f, new Vector3(-18f, 0f, 0f)),
                new Keyframe(0.45f, Vector3.Zero));
        dozer.AddComponent<Animation>(a => { a.AddClip(smash); a.PlayAutomatically = false; });
        dozer.SetActive(false);
        return dozer;
    }

    static void Part(Engine.Game game, Transform parent, MeshShape shape, Color color, Vector3 pos, Vector3 scale, Vector3 euler = default)
    {
        var o = new GameObject(game, "Blade", parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        if (euler != default) o.Transform.LocalRotation = Rotations.Euler(euler);
        o.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.Color = color; });
    }
}

/// <summary>
/// On the player's rig: when the run starts, the car's speed before multipliers jumps to the car's launch speed, so the
/// throttle climbs from there. Before the start the car (and the rivals' wheels, which turn with it) stays at rest.
/// </summary>
public sealed class CarLaunch : Component
{
    public Player? car;
    public float launchSpeed;
    bool _launched;

    /// <summary>On the physics step, where the throttle acts: the launch comes the same number of steps before the car moves at any frame rate.</summary>
    protected override void FixedUpdate()
    {
        // The start button's start sequence (its camera intro) marks the launch.
        if (_launched || car == null || !(car.gameStarted && car.one)) return;
        _launched = true;
        car.Launch(launchSpeed);
    }
}
