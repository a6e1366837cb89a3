using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Display;
using LaneRally.Game.Common;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Progression;

namespace LaneRally.Game.Content;

/// <summary>
/// The gameplay scene: the car catalogue first (it publishes itself before anything builds a car), then the
/// controller with its tuning and sounds, the run's object parent, the sun, the player's rig with its camera, and
/// the screen layer. The controller builds the chosen level from the fourteen templates when its lifecycle runs.
/// </summary>
public static class GamePlayScene
{
    public const string Name = nameof(Scenes.GamePlay);
    public const int BuildIndex = (int)Scenes.GamePlay;

    /// <summary>The level played when the run record has none yet (a level number).</summary>
    public const int SceneLevel = 1;

    public static void Build(Engine.Game game)
    {
        CarCatalog.Build(game, null);
        // Before the screens, so their safe-area panels refresh with the ad-space mode already chosen.
        SafeAreaLayout.Manager(game);

        var controller = new GameObject(game, "GameManager");
        var gm = controller.AddComponent<GameManagerLocal>(g =>
        {
            g.currentLevel = SceneLevel;
            g.pathManager = Levels.BuildTemplates();
            g.numberOfPointsInRoadSegment = Levels.PointsPerSegment;
            g.distanceMultiplier = Levels.DistanceMultiplier;
            g.sidesMultiplier = Levels.SidesMultiplier;
            g.heightMultiplier = Levels.HeightMultiplier;
            g.numberOfCitizenCars = 1;
            g.speedOfCitizenCars = Levels.RivalSpeed(0);
            g.driftFuelAddition = 4;
            g.numberOfDriftFuels = 1;
            g.numberOfScoreMultipliers = 1;
            g.numberOfCrystals = 1;
            g.numberOfVehicleParts = 0;
            g.scoreMultBonus = 1;
        });
        controller.AddComponent<DataHandler>();
        controller.AddComponent<UpgradesContainer>();
        var ghostRace = controller.AddComponent<GhostRace>();

        // The background music sits on the controller itself: the sound switch starts and stops it there.
        gm.BgGpSound = controller.AddComponent<AudioSource>(a =>
        {
            Clip(game, a, SoundClips.RoadMusic, 32f, loop: true, playOnAwake: true, volume: 0.45f);
            a.Music = true;
        });
        gm.coinCollectSound = Sound(game, controller, "CoinCollectSound", SoundClips.Coin, 0.35f);
        gm.diamondCollectSound = Sound(game, controller, "DiamondCollectSound", SoundClips.Crystal, 0.6f);
        gm.partCollectSound = Sound(game, controller, "PartCollectSound", SoundClips.PartCollect, 0.7f);
        gm.partPlacedSound = Sound(game, controller, "PartPlacedSound", SoundClips.PartPlaced, 0.7f);
        gm.destroySound = Sound(game, controller, "DestroySound", SoundClips.Explosion, 1.2f);
        gm.hitSound = Sound(game, controller, "HitSound", SoundClips.Hit, 0.45f);

        var objects = new GameObject(game, "GamePlayObjects");
        gm.GamePlayObjects = objects;
        var pool = new GameObject(game, "CitizenCarPool", objects.Transform);
        gm.CitizenCarPool = pool;

        var sun = new GameObject(game, "Directional Light");
        sun.Transform.Rotation = Rotations.Euler(35f, 20f, 0f);
        sun.AddComponent<Light>();

        var player = PlayerRig.Build(game, null);
        gm.Player = player.GameObject;

        var hud = GamePlayHud.Build(game, gm);
        player.healthHearts = hud.HealthHearts;
        player.playButton = hud.PlayButton;
        player.AiCars = pool;
        player.directionalLight = sun;
        // The sky drifts through its colours while the run lasts.
        player.mainCamera?.GameObject.AddComponent<BackgroundColor>();

        var screens = hud.Screens;
        RecordWidgets.BuildGameplay(hud.Canvas, screens.winScreen!, ghostRace);
        // the settings open from the pause panel, above it
        var settings = SettingsPanelBuilder.Build(game, hud.ScreensCanvas.Transform);
        SettingsPanelBuilder.OpenButton(screens.pausePanel!.Transform, new Vector2(540, 590), new Vector2(560, 110), settings, 48);
        // Built before the progression panels so the daily bonus covers the shop's button until it is collected.
        UpgradePanels.Build(hud.Canvas.Transform, hud.ScreensCanvas.Transform, gm, player);
        ProgressionPanels.BuildGameplay(game, hud.Canvas.Transform, gm, screens);
        screens.ImpactSound = Sound(game, hud.Canvas, "ImpactSound", SoundClips.Countdown, 0.4f);
        screens.GoSound = Sound(game, hud.Canvas, "GoSound", SoundClips.Go, 0.9f);

        game.Render.Fog = true;
        game.Time.TimeScale = 1f;
    }

    static AudioSource Sound(Engine.Game game, GameObject parent, string name, string clip, float length)
    {
        var go = new GameObject(game, name, parent.Transform);
        return go.AddComponent<AudioSource>(a => Clip(game, a, clip, length, loop: false, playOnAwake: false, volume: 1f));
    }

    static void Clip(Engine.Game game, AudioSource a, string clip, float length, bool loop, bool playOnAwake, float volume)
    {
        a.Clip = game.Audio.Clips.GetOrRegister(clip, length);
        a.Loop = loop;
        a.PlayOnAwake = playOnAwake;
        a.Volume = volume;
    }
}
