/*
 * Turns tables of car measurements into the prefabs of the gameplay scene's cars and of their
 * collectable parts. Build sends each row of PlayerSpecs and RivalSpecs through Entry, which wraps
 * BuildBody and the two pickup builders in Prefab delegates. BuildBody lets the row's Shell
 * delegate model the bodywork, then adds wheels, effects, hidden parts, collider and components.
 * BuildPart serves both the part mounted on a car and the one floating over the road, so the two
 * look alike. A part is known by its position in the row's Parts array, and that index must agree
 * between template, pickup and mounted part.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Pickups;
using LaneRally.Game.Road;
using LaneRally.Game.Vehicle;
using LaneRally.Game.Common;

namespace LaneRally.Game.Content;

/// <summary>
/// The car catalogue of the gameplay scene: six player cars in the order of <see cref="Player.Model"/> and ten rival
/// cars, all built from primitives. Every body faces +z, is about 1.8 wide, 1.2 high and 4 long, turns its wheels
/// through <see cref="CarModel"/>, carries drift trails and exhausts, and holds its collectable parts hidden until
/// picked up. The parts of each catalogue entry are pickup templates with the matching part index.
/// </summary>
public static class CarCatalog
{
    /// <summary>
    /// Goes to the catalogue's root object as its name; the two car arrays hang on the component
    /// added to that object, not on child objects.
    /// </summary>
    public const string CatalogueName = "VehiclesManager";
    /// <summary>Seconds of the player body's drop onto the road; the start button shows when it ends.</summary>
    public const float IntroLength = 1.0f;

    /// <summary>Most parts on one car; every rival carries this many.</summary>
    public const int MaxParts = 5;

    /// <summary>
    /// Each kind needs a mount in MountPoint and meshes in BuildPart. Both switches give Skirts
    /// through their default arm, so a new kind without its own arms would appear as side skirts at
    /// height 0.25. The value's name also goes into the names of the pickups and of the part
    /// objects.
    /// </summary>
    public enum PartKind { Spoiler, Scoop, RoofRack, BullBar, SidePipes, LightBar, Snorkel, Skirts }

    /// <summary>Creates the catalogue object under <paramref name="parent"/>; it publishes itself when its lifecycle runs.</summary>
    public static VehiclesManager Build(Engine.Game game, Transform? parent)
    {
        // Both arrays are complete before the component is added, and the configuring callback
        // assigns them together, so the manager is never given one list without the other.
        return game.Build(() =>
        {
            var go = new GameObject(game, CatalogueName, parent);
            // ToArray runs Entry for each row now and fixes the order, so a car's row number in
            // the spec table is its index in the manager's array.
            var players = PlayerSpecs().Select(s => Entry(s, player: true)).ToArray();
            var rivals = RivalSpecs().Select(s => Entry(s, player: false)).ToArray();
            return go.AddComponent<VehiclesManager>(m => { m._vehicleManager = players; m._vehicleManagerAI = rivals; });
        });
    }

    /// <summary>The part kinds of each player car, in catalogue order.</summary>
    public static IReadOnlyList<PartKind[]> PlayerPartKinds => PlayerSpecs().Select(s => s.Parts).ToArray();

    /// <summary>
    /// Makes one catalogue entry from a row. The flag decides which pickup is built for the parts
    /// and, inside BuildBody, whether the car gets an intro or turn signals. For the Mustang, index
    /// 1 is the template "Mustang_SpoilerPart", the pickup's index field and the second mounted
    /// part alike.
    /// </summary>
    static Vehicles Entry(CarSpec spec, bool player)
    {
        // Sized by the row, so the count differs between cars: three parts on the Elegant, five on
        // the SUV.
        var parts = new Prefab[spec.Parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // A for loop has one variable for all its rounds, so a builder that captured i and ran
            // after the loop would see parts.Length. The copy gives each builder its own index;
            // kind is declared inside the body and is fresh each round for the same reason.
            int index = i;
            var kind = spec.Parts[i];
            // Declared before the Prefab is made because the player's builder hands the pickup a
            // reference to its own template. The lambda reads the variable when it runs, not when
            // it is created, so it must run after the assignment below; earlier it would pass
            // null.
            Prefab? self = null;
            self = player
                ? new Prefab($"{spec.Name}_{kind}Part", g => BuildPlayerPickup(g, spec, kind, index, self!))
                : new Prefab($"{spec.Name}_{kind}RivalPart", g => BuildRivalPickup(g, spec, kind, index));
            parts[i] = self;
        }
        // The body builder captures the whole row and the player flag, so each body made from this
        // prefab is modelled anew from the same numbers.
        return new Vehicles
        {
            vehicleBody = new Prefab(spec.Name, g => BuildBody(g, spec, player)),
            vehicleParts = parts,
        };
    }

    // ------------------------------------------------------------------ specifications

    /// <summary>Sizes of a body used to place its wheels, parts and effects.</summary>
    sealed record CarSpec(
        string Name, Color Paint, Color Accent,
        float Length, float Width, float HoodY, float RoofY, float RoofZ, float RoofLength,
        float FrontZ, float RearZ, float FrontRadius, float RearRadius, float Track, float TyreWidth,
        float? MidZ, int Exhausts, PartKind[] Parts, Action<Engine.Game, Transform, CarSpec> Shell);

    /// <summary>
    /// These colours are shared by all cars. BuildBody finds the paintwork by comparing mesh
    /// colours with the row's Paint, so a car painted in exactly one of these shades would have its
    /// glass, tyres or trim counted as painted panels too.
    /// </summary>
    static readonly Color Glass = new(0.12f, 0.16f, 0.22f);
    static readonly Color Tyre = new(0.07f, 0.07f, 0.08f);
    static readonly Color Chrome = new(0.82f, 0.84f, 0.88f);
    static readonly Color Black = new(0.1f, 0.1f, 0.11f);
    static readonly Color HeadLamp = new(1f, 0.97f, 0.8f);
    static readonly Color TailLamp = new(0.85f, 0.08f, 0.08f);
    /// <summary>
    /// RivalShell names the two indicator meshes with these constants and BuildBody finds them
    /// again by the same names, so both sides must keep using them.
    /// </summary>
    const string IndicatorLeft = "IndicatorLeft", IndicatorRight = "IndicatorRight";

    /// <summary>
    /// Builds fresh rows on each call. Arguments are positional, in CarSpec's order: the Elegant is
    /// 4.4 long and 1.8 wide, bonnet at 0.85, roof at 1.3 centred on z -0.2 and 1.9 long, axles at
    /// z 1.45 and -1.45, both radii 0.36, track 0.82, tyres 0.28 wide, no middle axle, one exhaust.
    /// Track is measured from the centre line to one wheel, not from wheel to wheel. Swapping two
    /// floats still compiles, so check the order when editing.
    /// </summary>
    static CarSpec[] PlayerSpecs() =>
    [
        new("Elegant", new Color(0.1f, 0.2f, 0.55f), Chrome, 4.4f, 1.8f, 0.85f, 1.3f, -0.2f, 1.9f,
            1.45f, -1.45f, 0.36f, 0.36f, 0.82f, 0.28f, null, 1,
            [PartKind.Spoiler, PartKind.RoofRack, PartKind.SidePipes], ElegantShell),
        new("Mustang", new Color(0.78f, 0.08f, 0.08f), new Color(0.97f, 0.97f, 0.97f), 4.2f, 1.9f, 0.9f, 1.36f, -0.5f, 1.4f,
            1.35f, -1.35f, 0.38f, 0.4f, 0.86f, 0.32f, null, 2,
            [PartKind.Scoop, PartKind.Spoiler, PartKind.SidePipes, PartKind.Skirts], MustangShell),
        new("Sports", new Color(1f, 0.72f, 0.05f), Black, 4.3f, 1.8f, 0.72f, 1.1f, -0.3f, 1.6f,
            1.4f, -1.4f, 0.36f, 0.38f, 0.88f, 0.32f, null, 2,
            [PartKind.Spoiler, PartKind.Scoop, PartKind.Skirts, PartKind.SidePipes], SportsShell),
        new("HotRod", new Color(0.36f, 0.1f, 0.46f), new Color(1f, 0.45f, 0.05f), 3.9f, 1.6f, 0.95f, 1.5f, -0.9f, 1.3f,
            1.35f, -1.2f, 0.32f, 0.55f, 0.82f, 0.42f, null, 2,
            [PartKind.Scoop, PartKind.SidePipes, PartKind.Spoiler, PartKind.LightBar], HotRodShell),
        new("SUV", new Color(0.13f, 0.33f, 0.22f), Black, 4.5f, 1.75f, 1.25f, 1.98f, -0.3f, 2.8f,
            1.5f, -1.5f, 0.45f, 0.45f, 0.88f, 0.36f, null, 1,
            [PartKind.RoofRack, PartKind.BullBar, PartKind.LightBar, PartKind.Snorkel, PartKind.Skirts], SuvShell),
        new("Jeep", new Color(0.55f, 0.5f, 0.3f), new Color(0.25f, 0.27f, 0.2f), 3.9f, 1.7f, 1.18f, 1.95f, -0.6f, 1.6f,
            1.3f, -1.3f, 0.46f, 0.46f, 0.86f, 0.4f, null, 1,
            [PartKind.BullBar, PartKind.LightBar, PartKind.Snorkel, PartKind.RoofRack], JeepShell),
    ];

    /// <summary>
    /// The low rivals' parts, exactly MaxParts of them. The order is the part index, and the one
    /// array is shared by several rows, so it must be treated as read-only: a write would change
    /// all those cars.
    /// </summary>
    static readonly PartKind[] RivalParts = [PartKind.Spoiler, PartKind.Scoop, PartKind.RoofRack, PartKind.BullBar, PartKind.SidePipes];
    /// <summary>
    /// The parts for the van, pickup, wagon and truck, again five in index order. Compared with the
    /// low set, light bar, snorkel and skirts replace spoiler, scoop and side pipes, so the same
    /// index means a different part on these cars.
    /// </summary>
    static readonly PartKind[] RivalPartsTall = [PartKind.RoofRack, PartKind.BullBar, PartKind.LightBar, PartKind.Snorkel, PartKind.Skirts];

    /// <summary>
    /// Only name, colours, style and part set are given here; the measurements come from the style
    /// in Rival. The row order is the rival's index in the catalogue.
    /// </summary>
    static CarSpec[] RivalSpecs() =>
    [
        Rival("RivalTaxi", new Color(1f, 0.82f, 0.1f), Black, RivalStyle.Taxi, RivalParts),
        Rival("RivalHatch", new Color(0.95f, 0.45f, 0.6f), Chrome, RivalStyle.Hatch, RivalParts),
        Rival("RivalVan", new Color(0.92f, 0.92f, 0.94f), new Color(0.2f, 0.45f, 0.85f), RivalStyle.Van, RivalPartsTall),
        Rival("RivalPickup", new Color(0.2f, 0.45f, 0.75f), Chrome, RivalStyle.Pickup, RivalPartsTall),
        Rival("RivalCoupe", new Color(0.1f, 0.6f, 0.6f), Chrome, RivalStyle.Coupe, RivalParts),
        Rival("RivalWedge", new Color(0.95f, 0.95f, 0.95f), new Color(0.85f, 0.1f, 0.1f), RivalStyle.Wedge, RivalParts),
        Rival("RivalWagon", new Color(0.45f, 0.3f, 0.18f), new Color(0.85f, 0.75f, 0.55f), RivalStyle.Wagon, RivalPartsTall),
        Rival("RivalBeetle", new Color(0.45f, 0.75f, 0.95f), Chrome, RivalStyle.Beetle, RivalParts),
        Rival("RivalMuscle", new Color(0.12f, 0.12f, 0.13f), new Color(0.95f, 0.75f, 0.15f), RivalStyle.Muscle, RivalParts),
        Rival("RivalTruck", new Color(0.9f, 0.4f, 0.1f), new Color(0.3f, 0.3f, 0.32f), RivalStyle.Truck, RivalPartsTall),
    ];

    /// <summary>
    /// A style picks two things that must fit each other: the measurements in Rival and the meshes
    /// in RivalShell. Truck is the default arm in both, so a new style without its own arms would
    /// come out as a truck.
    /// </summary>
    enum RivalStyle { Taxi, Hatch, Van, Pickup, Coupe, Wedge, Wagon, Beetle, Muscle, Truck }

    /// <summary>
    /// Completes a rival's row with the measurements of its style, in the same positional order as
    /// the player rows.
    /// </summary>
    static CarSpec Rival(string name, Color paint, Color accent, RivalStyle style, PartKind[] parts)
    {
        // CarSpec.Shell takes three arguments, while RivalShell also needs the style, so the
        // lambda captures it. The row itself still arrives as an argument, which is why this can
        // be made before the row exists.
        Action<Engine.Game, Transform, CarSpec> shell = (g, t, s) => RivalShell(g, t, s, style);
        // The van (z 0) and the truck (z -0.9) name a middle axle; the other styles pass null. The
        // coupe, wedge, muscle car and truck have two exhausts and the rest have one.
        return style switch
        {
            RivalStyle.Taxi => new(name, paint, accent, 4.3f, 1.8f, 0.88f, 1.35f, -0.2f, 1.9f, 1.4f, -1.4f, 0.36f, 0.36f, 0.82f, 0.28f, null, 1, parts, shell),
            RivalStyle.Hatch => new(name, paint, accent, 3.6f, 1.7f, 0.85f, 1.4f, -0.4f, 1.8f, 1.15f, -1.15f, 0.34f, 0.34f, 0.76f, 0.26f, null, 1, parts, shell),
            RivalStyle.Van => new(name, paint, accent, 5.0f, 1.95f, 1.2f, 2.15f, -0.4f, 3.8f, 1.8f, -1.7f, 0.4f, 0.4f, 0.86f, 0.3f, 0f, 1, parts, shell),
            RivalStyle.Pickup => new(name, paint, accent, 4.8f, 1.9f, 1.1f, 1.85f, 0.5f, 1.5f, 1.6f, -1.5f, 0.44f, 0.44f, 0.86f, 0.34f, null, 1, parts, shell),
            RivalStyle.Coupe => new(name, paint, accent, 4.1f, 1.85f, 0.82f, 1.25f, -0.4f, 1.5f, 1.35f, -1.35f, 0.36f, 0.36f, 0.84f, 0.3f, null, 2, parts, shell),
            RivalStyle.Wedge => new(name, paint, accent, 4.2f, 1.9f, 0.7f, 1.08f, -0.3f, 1.6f, 1.4f, -1.4f, 0.35f, 0.37f, 0.86f, 0.3f, null, 2, parts, shell),
            RivalStyle.Wagon => new(name, paint, accent, 4.7f, 1.85f, 0.95f, 1.55f, -0.6f, 2.8f, 1.55f, -1.55f, 0.38f, 0.38f, 0.84f, 0.28f, null, 1, parts, shell),
            RivalStyle.Beetle => new(name, paint, accent, 3.8f, 1.7f, 0.8f, 1.45f, -0.2f, 1.6f, 1.2f, -1.2f, 0.36f, 0.36f, 0.78f, 0.28f, null, 1, parts, shell),
            RivalStyle.Muscle => new(name, paint, accent, 4.3f, 1.9f, 0.9f, 1.33f, -0.55f, 1.4f, 1.4f, -1.4f, 0.38f, 0.41f, 0.86f, 0.34f, null, 2, parts, shell),
            _ => new(name, paint, accent, 5.2f, 2.0f, 1.35f, 2.2f, 1.3f, 1.6f, 2.0f, -1.9f, 0.48f, 0.48f, 0.9f, 0.38f, -0.9f, 2, parts, shell),
        };
    }

    // ------------------------------------------------------------------ body

    static GameObject BuildBody(Engine.Game game, CarSpec s, bool player)
    {
        // The root's origin lies on the road under the middle of the car, with +z forward. All
        // measurements of the row are taken from that point.
        var root = new GameObject(game, s.Name);
        // The bodywork gets its own child so that the renderer searches further down cover the
        // shell alone and miss wheels, exhaust pipes and mounted parts.
        var shell = new GameObject(game, "Shell", root.Transform);
        s.Shell(game, shell.Transform, s);

        // the tyres stand a little proud of the body so they read from the chase camera
        float track = MathF.Max(s.Track, s.Width / 2f - s.TyreWidth / 2f + 0.1f);
        // The track used is the larger of the row's value and the one that puts the tyre's outer
        // face 0.1 beyond the body. For the Elegant that is 0.9 - 0.14 + 0.1 = 0.86, which beats
        // 0.82. The Sports keeps its own 0.88, since the formula gives 0.84. Setting the pivot's
        // height to the radius rests the tyre on y = 0.
        var left = Wheel(game, root.Transform, "leftWheel", new Vector3(-track, s.FrontRadius, s.FrontZ), s.FrontRadius, s.TyreWidth);
        var right = Wheel(game, root.Transform, "rightWheel", new Vector3(track, s.FrontRadius, s.FrontZ), s.FrontRadius, s.TyreWidth);
        // Rear tyres more than 0.1 larger in radius than the front ones move out another 0.06. Of
        // the present rows this applies to the HotRod alone (0.55 against 0.32), whose rear track
        // becomes 0.88.
        var rear = Axle(game, root.Transform, "rearWheels", s.RearZ, s.RearRadius, track + (s.RearRadius > s.FrontRadius + 0.1f ? 0.06f : 0f), s.TyreWidth);
        // The test is for null, not for zero: the van's middle axle at z 0 is built, and a row
        // with null leaves mid null for CarModel. The middle wheels take the rear radius.
        GameObject? mid = s.MidZ is float mz ? Axle(game, root.Transform, "midWheels", mz, s.RearRadius, track, s.TyreWidth) : null;

        // Both trails share this parent, so CarModel is given a single object for the pair.
        var trails = new GameObject(game, "trails", root.Transform);
        foreach (float x in new[] { -track, track })
        {
            var t = new GameObject(game, "Trail", trails.Transform);
            // Just above the road at the rear axle, so the mark is not level with the surface. The
            // x is the common track, without the extra width that large rear tyres get.
            t.Transform.LocalPosition = new Vector3(x, 0.04f, s.RearZ);
            t.AddComponent<TrailRenderer>(tr =>
            {
                // Starts switched off, so a newly built car leaves no marks until emission is
                // turned on. The end colour is the same dark grey with alpha 0, so a mark fades
                // over its 0.8 s without changing hue.
                tr.Emitting = false; tr.Time = 0.8f; tr.Width = 0.3f;
                tr.Color = new Color(0.08f, 0.08f, 0.08f, 0.85f); tr.EndColor = new Color(0.08f, 0.08f, 0.08f, 0f);
            });
        }

        var exhausts = new GameObject(game, "exhausts", root.Transform);
        for (int i = 0; i < s.Exhausts; i++)
        {
            // A single exhaust sits on the right at 0.5, a pair at -0.5 and 0.5. The rows use one
            // or two; a third would land on top of the second.
            float x = s.Exhausts == 1 ? 0.5f : (i == 0 ? -0.5f : 0.5f);
            var e = new GameObject(game, "Exhaust", exhausts.Transform);
            // The pipe is 0.25 long and centred on the tail, so it ends 0.125 behind it; the smoke
            // starts at about that point. The half turn below points the emitter backwards.
            e.Transform.LocalPosition = new Vector3(x, 0.3f, -s.Length / 2f - 0.12f);
            e.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
            e.AddComponent<ParticleEffect>(p =>
            {
                // Does not play by itself when the car appears. At 24 particles a second living
                // 0.5 s about 12 are alive at once, well under the limit of 40.
                p.Kind = ParticleKind.Exhaust; p.PlayOnAwake = false; p.Loop = true; p.Rate = 24f; p.StartSpeed = 2.2f;
                p.StartLifetime = 0.5f; p.StartSize = 0.28f; p.SpreadAngle = 14f; p.Color = new Color(0.75f, 0.75f, 0.78f, 0.8f);
                p.MaxParticles = 40;
            });
            Mesh(game, exhausts.Transform, "Pipe", MeshShape.Cylinder, Chrome, new Vector3(x, 0.3f, -s.Length / 2f), new Vector3(0.12f, 0.25f, 0.12f), new Vector3(90f, 0f, 0f));
        }

        var partsRoot = new GameObject(game, "Parts", root.Transform);
        // Filled in the order of the row's Parts, because the holder receives it as it stands and
        // a pickup knows its part by index alone.
        var mounted = new GameObject[s.Parts.Length];
        for (int i = 0; i < s.Parts.Length; i++)
        {
            var part = BuildPart(game, partsRoot.Transform, s, s.Parts[i]);
            // BuildPart models the part around its own origin, and the mount moves it to its place
            // on this body. The Mustang's scoop goes to height 0.9 and z 2.1 - 1.0 = 1.1, its
            // spoiler to the same height and z -1.8.
            part.Transform.LocalPosition = MountPoint(s, s.Parts[i]);
            // Hidden but already built and placed, so showing a part on the car needs no more than
            // activating it.
            part.SetActive(false);
            mounted[i] = part;
        }

        root.AddComponent<BoxCollider>(b =>
        {
            // A trigger reports overlaps and does not push cars apart. The box reaches from 0.05
            // to 1.35 above the road on all cars, however tall, and is 8% shorter than the body:
            // 4.05 for the Elegant's 4.4.
            b.IsTrigger = true;
            b.Size = new Vector3(s.Width, 1.3f, s.Length * 0.92f);
            b.Center = new Vector3(0f, 0.7f, 0f);
        });
        root.AddComponent<VehiclePartsHolder>(h => h.vehicleParts = mounted);
        // A panel is a shell mesh whose colour equals the row's paint, so a new painted piece
        // joins by using s.Paint. Near matches do not count: RivalWedge's white (0.95, 0.95, 0.95)
        // is kept apart from the number plate by the blue value 0.9. Passing true includes
        // inactive meshes.
        var panels = shell.GetComponentsInChildren<MeshRenderer>(true).Where(m => m.Color == s.Paint).ToArray();
        root.AddComponent<BodyPaint>(p => { p.paint = s.Paint; p.panels = panels; });
        if (!player)
        {
            // Player bodies have no indicator meshes and so get no TurnSignals. FirstOrDefault
            // would leave a side null if its mesh were missing or renamed.
            var lamps = shell.GetComponentsInChildren<MeshRenderer>(true);
            root.AddComponent<TurnSignals>(t =>
            {
                t.left = lamps.FirstOrDefault(m => m.Name == IndicatorLeft);
                t.right = lamps.FirstOrDefault(m => m.Name == IndicatorRight);
            });
        }
        // Added once wheels, trails and exhausts exist, since it is handed references to them. The
        // variable is kept because the end of the intro calls this component.
        var model = root.AddComponent<CarModel>(c =>
        {
            c.leftWheel = left; c.rightWheel = right; c.rearWheels = rear; c.midWheels = mid;
            c.trails = trails; c.exhausts = exhausts;
        });

        if (player)
        {
            // the intro: the car drops onto the road, bounces once, and hands over to the start button;
            // it plays once: a body shown again after a wreck lands through the revive, not a second intro
            Animation? intro = null;
            // The empty path animates the body's root itself. It falls from height 5 to the road
            // in 0.55 s, rises to 0.3 at 0.7 s and is down again at 0.85 s, then rests until the
            // event at IntroLength. The last key must stay at zero, or the car would end above the
            // road.
            var clip = new AnimationClip(AnimationNames.CarIntro, IntroLength)
                .Position("",
                    new Keyframe(0f, new Vector3(0f, 5f, 0f)),
                    new Keyframe(0.55f, Vector3.Zero),
                    new Keyframe(0.7f, new Vector3(0f, 0.3f, 0f)),
                    new Keyframe(0.85f, Vector3.Zero))
                .AddEvent(IntroLength, () =>
                {
                    // The event needs the Animation and the Animation needs the clip, so the
                    // variable starts as null and is filled after the clip is made. Clearing the
                    // flag here, at the end of the first run, is what keeps a reactivated body
                    // from dropping in again.
                    if (intro != null) intro.PlayAutomatically = false;
                    model.StartAgain();
                });
            intro = root.AddComponent<Animation>(a => { a.AddClip(clip); a.PlayAutomatically = true; });
        }
        return root;
    }

    /// <summary>
    /// The builder for each visible piece of cars and parts. Position is the centre of the shape,
    /// in the parent's frame, and scale is its size. Name and colour are more than labels:
    /// indicators are found by name and paintwork by colour.
    /// </summary>
    static GameObject Mesh(Engine.Game game, Transform parent, string name, MeshShape shape, Color color, Vector3 pos, Vector3 scale, Vector3 euler = default)
    {
        var o = new GameObject(game, name, parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        // A zero rotation counts as none given, and the new object's own rotation is left alone.
        if (euler != default) o.Transform.LocalRotation = Rotations.Euler(euler);
        o.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.Color = color; });
        return o;
    }

    /// <summary>A tyre with a hub and a spoke bar (so the spin shows) on a pivot at the wheel centre.</summary>
    static GameObject Wheel(Engine.Game game, Transform parent, string name, Vector3 centre, float radius, float width)
    {
        var pivot = new GameObject(game, name, parent);
        pivot.Transform.LocalPosition = centre;
        // The meshes sit at the pivot's origin, so turning the pivot spins or steers tyre, hub and
        // spoke together about the wheel's centre.
        TyreMeshes(game, pivot.Transform, Vector3.Zero, radius, width);
        return pivot;
    }

    /// <summary>
    /// One pivot on the centre line carries both tyres, so they can only turn together; the front
    /// wheels have a pivot each. As with a single wheel, height equals radius.
    /// </summary>
    static GameObject Axle(Engine.Game game, Transform parent, string name, float z, float radius, float track, float width)
    {
        var pivot = new GameObject(game, name, parent);
        pivot.Transform.LocalPosition = new Vector3(0f, radius, z);
        TyreMeshes(game, pivot.Transform, new Vector3(-track, 0f, 0f), radius, width);
        TyreMeshes(game, pivot.Transform, new Vector3(track, 0f, 0f), radius, width);
        return pivot;
    }

    static void TyreMeshes(Engine.Game game, Transform pivot, Vector3 at, float r, float w)
    {
        // A cylinder stands along y, so it is rolled a quarter turn about z to lie along the axle.
        // That is why the width is the middle number of the scales below.
        var side = new Vector3(0f, 0f, 90f);
        Mesh(game, pivot, "Tyre", MeshShape.Cylinder, Tyre, at, new Vector3(2f * r, w, 2f * r), side);
        // Half the tyre's diameter but 8% wider, so it shows on both faces instead of vanishing
        // inside the tyre.
        Mesh(game, pivot, "Hub", MeshShape.Cylinder, Chrome, at, new Vector3(r, w * 1.08f, r), side);
        // A box needs no roll, so its width is along x. At 1.12 times the tyre's width it stands
        // out beyond the hub, and its 1.7 radii stay within the tyre's 2. With radius 0.36 and
        // width 0.28 it is 0.31 wide and 0.61 tall.
        Mesh(game, pivot, "Spoke", MeshShape.Box, Black, at, new Vector3(w * 1.12f, 1.7f * r, 0.12f * r));
    }

    /// <summary>
    /// Adds rear bumper, plate and both pairs of lamps at the ends of the row's length, so the
    /// shell must really reach those ends. The lamps go at height y and at spread to either side of
    /// the centre line.
    /// </summary>
    static void Lamps(Engine.Game game, Transform t, CarSpec s, float y, float spread)
    {
        Mesh(game, t, "RearBumper", MeshShape.Box, Black, new Vector3(0f, 0.36f, -s.Length / 2f - 0.04f), new Vector3(s.Width - 0.06f, 0.16f, 0.1f));
        Mesh(game, t, "Plate", MeshShape.Box, new Color(0.95f, 0.95f, 0.9f), new Vector3(0f, y - 0.02f, -s.Length / 2f - 0.02f), new Vector3(0.5f, 0.14f, 0.03f));
        foreach (float x in new[] { -spread, spread })
        {
            // Centred 0.01 outside the body and 0.04 deep, so 0.03 stands clear of the paint and
            // the two faces do not coincide.
            Mesh(game, t, "HeadLamp", MeshShape.Box, HeadLamp, new Vector3(x, y, s.Length / 2f + 0.01f), new Vector3(0.32f, 0.13f, 0.04f));
            Mesh(game, t, "TailLamp", MeshShape.Box, TailLamp, new Vector3(x, y, -s.Length / 2f - 0.01f), new Vector3(0.34f, 0.12f, 0.04f));
        }
    }

    /// <summary>A cabin: glass band with a painted roof on top.</summary>
    static void Cabin(Engine.Game game, Transform t, CarSpec s, float width, float bottomY, float length, float z, Color roof)
    {
        // Height from the body's top to the roof; bottomY must be well below RoofY, as the glass
        // loses 0.06 of it. For the Elegant h is 0.45: glass from 0.85 to 1.24 and roof from 1.22
        // to 1.3, a small overlap that leaves no gap. The roof's top is exactly RoofY, where racks
        // and light bars are mounted.
        float h = s.RoofY - bottomY;
        Mesh(game, t, "Cabin", MeshShape.Box, Glass, new Vector3(0f, bottomY + h * 0.5f - 0.03f, z), new Vector3(width, h - 0.06f, length));
        Mesh(game, t, "Roof", MeshShape.Box, roof, new Vector3(0f, s.RoofY - 0.04f, z), new Vector3(width - 0.04f, 0.08f, length - 0.12f));
        // A band across the rear end of the cabin, 0.01 wider than the glass so that it shows on
        // the sides.
        Mesh(game, t, "Pillar", MeshShape.Box, roof, new Vector3(0f, bottomY + h * 0.5f, z - length / 2f + 0.1f), new Vector3(width + 0.01f, h, 0.16f));
    }

    // ------------------------------------------------------------------ player shells

    static void ElegantShell(Engine.Game g, Transform t, CarSpec s)
    {
        // The top comes to 0.58 + 0.27 = 0.85, the row's HoodY and the cabin's bottom. Changing
        // the body's height means changing those two as well, or parts and cabin would float or
        // sink.
        Mesh(g, t, "Body", MeshShape.Box, s.Paint, new Vector3(0f, 0.58f, 0f), new Vector3(s.Width, 0.54f, s.Length));
        // Wedges at the front of a car are turned half round; those at the rear are used as they
        // are.
        Mesh(g, t, "Bonnet", MeshShape.Wedge, s.Paint, new Vector3(0f, 0.9f, 1.45f), new Vector3(s.Width - 0.04f, 0.1f, 1.5f), new Vector3(0f, 180f, 0f));
        Cabin(g, t, s, 1.6f, 0.85f, s.RoofLength, s.RoofZ, s.Paint);
        Mesh(g, t, "ChromeLine", MeshShape.Box, Chrome, new Vector3(0f, 0.7f, 0f), new Vector3(s.Width + 0.02f, 0.05f, s.Length - 0.3f));
        Mesh(g, t, "Grille", MeshShape.Box, Chrome, new Vector3(0f, 0.6f, s.Length / 2f + 0.02f), new Vector3(1.0f, 0.22f, 0.04f));
        Mesh(g, t, "Trunk", MeshShape.Box, s.Paint, new Vector3(0f, 0.9f, -1.65f), new Vector3(s.Width - 0.06f, 0.1f, 1.0f));
        Lamps(g, t, s, 0.7f, 0.62f);
    }

    static void MustangShell(Engine.Game g, Transform t, CarSpec s)
    {
        Mesh(g, t, "Body", MeshShape.Box, s.Paint, new Vector3(0f, 0.6f, 0f), new Vector3(s.Width, 0.6f, s.Length));
        Cabin(g, t, s, 1.5f, 0.9f, s.RoofLength, s.RoofZ, s.Paint);
        // Here the loop values are the positions themselves. Loops over -1 and 1 use them as signs
        // that mirror a piece to both sides.
        foreach (float x in new[] { -0.22f, 0.22f })
        {
            // Centred 0.005 above the body's top at 0.9 and slightly longer than the body, so the
            // stripe shows on top and at both ends without sharing a surface.
            Mesh(g, t, "Stripe", MeshShape.Box, s.Accent, new Vector3(x, 0.905f, 0f), new Vector3(0.2f, 0.02f, s.Length + 0.01f));
            Mesh(g, t, "RoofStripe", MeshShape.Box, s.Accent, new Vector3(x, s.RoofY + 0.005f, s.RoofZ), new Vector3(0.2f, 0.02f, s.RoofLength - 0.14f));
        }
        // Painted like the body, so these bulges count as panels when BuildBody collects the
        // paintwork. They stand 0.08 out from the sides.
        foreach (float x in new[] { -1f, 1f })
            Mesh(g, t, "Haunch", MeshShape.Box, s.Paint, new Vector3(x * (s.Width / 2f + 0.03f), 0.72f, -1.3f), new Vector3(0.1f, 0.36f, 1.2f));
        Mesh(g, t, "Grille", MeshShape.Box, Black, new Vector3(0f, 0.62f, s.Length / 2f + 0.02f), new Vector3(1.3f, 0.26f, 0.04f));
        Lamps(g, t, s, 0.66f, 0.72f);
    }

    static void SportsShell(Engine.Game g, Transform t, CarSpec s)
    {
        Mesh(g, t, "Floor", MeshShape.Box, s.Paint, new Vector3(0f, 0.42f, 0f), new Vector3(s.Width, 0.36f, s.Length));
        Mesh(g, t, "Nose", MeshShape.Wedge, s.Paint, new Vector3(0f, 0.72f, 1.3f), new Vector3(s.Width - 0.05f, 0.26f, 1.7f), new Vector3(0f, 180f, 0f));
        // The glass and its roof are placed by fixed numbers instead of through Cabin, so editing
        // the roof values in this car's row does not move them.
        Mesh(g, t, "Canopy", MeshShape.Wedge, Glass, new Vector3(0f, 0.88f, -0.1f), new Vector3(1.4f, 0.56f, 1.3f), new Vector3(0f, 180f, 0f));
        Mesh(g, t, "CanopyRoof", MeshShape.Box, s.Paint, new Vector3(0f, 1.13f, -0.62f), new Vector3(1.42f, 0.06f, 0.3f));
        Mesh(g, t, "Deck", MeshShape.Wedge, s.Paint, new Vector3(0f, 0.82f, -1.45f), new Vector3(s.Width - 0.05f, 0.44f, 1.4f));
        foreach (float x in new[] { -1f, 1f })
            Mesh(g, t, "Intake", MeshShape.Box, s.Accent, new Vector3(x * (s.Width / 2f + 0.005f), 0.55f, -0.6f), new Vector3(0.03f, 0.2f, 0.8f));
        Mesh(g, t, "Splitter", MeshShape.Box, s.Accent, new Vector3(0f, 0.26f, s.Length / 2f), new Vector3(s.Width - 0.1f, 0.05f, 0.2f));
        Lamps(g, t, s, 0.55f, 0.7f);
    }

    static void HotRodShell(Engine.Game g, Transform t, CarSpec s)
    {
        Mesh(g, t, "Frame", MeshShape.Box, Black, new Vector3(0f, 0.45f, 0f), new Vector3(1.0f, 0.2f, s.Length));
        Mesh(g, t, "Cab", MeshShape.Box, s.Paint, new Vector3(0f, 0.85f, -0.9f), new Vector3(1.5f, 0.7f, 1.5f));
        // The cab below ends at 0.85 + 0.35 = 1.2, which is why the cabin starts there.
        Cabin(g, t, s, 1.46f, 1.2f, s.RoofLength, s.RoofZ, s.Paint);
        Mesh(g, t, "Bed", MeshShape.Box, s.Paint, new Vector3(0f, 0.75f, -1.75f), new Vector3(1.3f, 0.45f, 0.3f));
        // the exposed engine ahead of the cab
        Mesh(g, t, "Engine", MeshShape.Box, Chrome, new Vector3(0f, 0.8f, 0.65f), new Vector3(0.8f, 0.5f, 1.1f));
        // Two rows of four, at z 0.3, 0.53, 0.76 and 0.99. Each is 0.18 tall from 1.03, sunk 0.02
        // into the block whose top is at 1.05.
        for (int i = 0; i < 4; i++)
            foreach (float x in new[] { -0.22f, 0.22f })
                Mesh(g, t, "Cylinder", MeshShape.Cylinder, Black, new Vector3(x, 1.12f, 0.3f + i * 0.23f), new Vector3(0.16f, 0.18f, 0.16f));
        Mesh(g, t, "AirCleaner", MeshShape.Cylinder, s.Accent, new Vector3(0f, 1.22f, 0.65f), new Vector3(0.5f, 0.1f, 0.5f));
        foreach (float x in new[] { -1f, 1f })
        {
            // Three pipes a side. The tilt is multiplied by the side's sign, so left and right
            // lean as mirror images.
            for (int i = 0; i < 3; i++)
                Mesh(g, t, "Header", MeshShape.Cylinder, Chrome, new Vector3(x * 0.5f, 0.72f, 0.35f + i * 0.28f), new Vector3(0.09f, 0.3f, 0.09f), new Vector3(0f, 0f, x * 60f));
            Mesh(g, t, "Flame", MeshShape.Box, s.Accent, new Vector3(x * 0.755f, 0.85f, -0.9f), new Vector3(0.02f, 0.16f, 1.1f));
            // The height follows the wheel: twice the radius is the tyre's top at 1.1, and half
            // the fender's thickness puts its lower face right on it. A larger rear radius lifts
            // the fender along.
            Mesh(g, t, "RearFender", MeshShape.Box, s.Paint, new Vector3(x * 0.9f, 2f * s.RearRadius + 0.04f, s.RearZ), new Vector3(0.5f, 0.08f, 1.25f));
        }
        Mesh(g, t, "Radiator", MeshShape.Box, Chrome, new Vector3(0f, 0.85f, 1.3f), new Vector3(0.7f, 0.6f, 0.12f));
        Lamps(g, t, s, 0.9f, 0.45f);
    }

    static void SuvShell(Engine.Game g, Transform t, CarSpec s)
    {
        Mesh(g, t, "Body", MeshShape.Box, s.Paint, new Vector3(0f, 0.85f, 0f), new Vector3(s.Width, 0.8f, s.Length));
        // Starts on the body's top at 1.25 and is 1.86 wide, a little wider than the 1.75 body.
        Cabin(g, t, s, 1.86f, 1.25f, s.RoofLength, s.RoofZ, s.Paint);
        Mesh(g, t, "FrontBumper", MeshShape.Box, Black, new Vector3(0f, 0.5f, s.Length / 2f + 0.06f), new Vector3(s.Width + 0.02f, 0.28f, 0.14f));
        Mesh(g, t, "RearBumper", MeshShape.Box, Black, new Vector3(0f, 0.5f, -s.Length / 2f - 0.06f), new Vector3(s.Width + 0.02f, 0.28f, 0.14f));
        // Four arches, placed by the row's axle positions, so they stay over the wheels when an
        // axle is moved.
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { s.FrontZ, s.RearZ })
                Mesh(g, t, "Arch", MeshShape.Box, Black, new Vector3(x * (s.Width / 2f + 0.02f), 0.95f, z), new Vector3(0.06f, 0.14f, 1.1f));
        Mesh(g, t, "Grille", MeshShape.Box, Chrome, new Vector3(0f, 0.95f, s.Length / 2f + 0.01f), new Vector3(1.1f, 0.3f, 0.04f));
        Lamps(g, t, s, 1.0f, 0.72f);
    }

    static void JeepShell(Engine.Game g, Transform t, CarSpec s)
    {
        Mesh(g, t, "Tub", MeshShape.Box, s.Paint, new Vector3(0f, 0.8f, 0f), new Vector3(s.Width, 0.76f, s.Length));
        // A thin sheet on top of the solid tub, whose top is at 1.18; it makes the block read as
        // an open interior.
        Mesh(g, t, "Floor", MeshShape.Box, Black, new Vector3(0f, 1.185f, -0.55f), new Vector3(s.Width - 0.2f, 0.02f, 2.1f));
        foreach (float x in new[] { -0.42f, 0.42f })
        {
            Mesh(g, t, "Seat", MeshShape.Box, Black, new Vector3(x, 1.3f, -0.3f), new Vector3(0.5f, 0.22f, 0.5f));
            Mesh(g, t, "SeatBack", MeshShape.Box, Black, new Vector3(x, 1.55f, -0.58f), new Vector3(0.5f, 0.55f, 0.1f));
        }
        // open top: windscreen frame and roll bar only
        Mesh(g, t, "Screen", MeshShape.Box, new Color(0.55f, 0.65f, 0.72f), new Vector3(0f, 1.48f, 0.5f), new Vector3(1.7f, 0.5f, 0.03f), new Vector3(-12f, 0f, 0f));
        Mesh(g, t, "ScreenTop", MeshShape.Box, s.Accent, new Vector3(0f, 1.74f, 0.45f), new Vector3(1.8f, 0.06f, 0.06f));
        foreach (float x in new[] { -1f, 1f })
        {
            Mesh(g, t, "ScreenPost", MeshShape.Box, s.Accent, new Vector3(x * 0.88f, 1.47f, 0.5f), new Vector3(0.06f, 0.56f, 0.06f));
            Mesh(g, t, "RollPost", MeshShape.Box, Black, new Vector3(x * 0.82f, 1.55f, -1.15f), new Vector3(0.08f, 0.75f, 0.08f));
            Mesh(g, t, "Fender", MeshShape.Box, Black, new Vector3(x * (s.Width / 2f + 0.05f), 1.0f, s.FrontZ), new Vector3(0.2f, 0.06f, 1.0f));
            // This shell does not call Lamps: it makes its own round head lamps and square tail
            // lamps. The quarter turn about x points the cylinder's flat face forwards.
            Mesh(g, t, "RoundLamp", MeshShape.Cylinder, HeadLamp, new Vector3(x * 0.62f, 0.95f, s.Length / 2f + 0.02f), new Vector3(0.28f, 0.04f, 0.28f), new Vector3(90f, 0f, 0f));
        }
        Mesh(g, t, "RollBar", MeshShape.Box, Black, new Vector3(0f, 1.92f, -1.15f), new Vector3(1.72f, 0.08f, 0.08f));
        // Seven slots from x -0.36 to 0.36 in steps of 0.12, centred on the grille.
        for (int i = 0; i < 7; i++)
            Mesh(g, t, "Slot", MeshShape.Box, Black, new Vector3(-0.36f + i * 0.12f, 0.85f, s.Length / 2f + 0.01f), new Vector3(0.05f, 0.32f, 0.03f));
        // spare wheel on the tailgate
        Mesh(g, t, "Spare", MeshShape.Cylinder, Tyre, new Vector3(0f, 0.95f, -s.Length / 2f - 0.14f), new Vector3(0.82f, 0.24f, 0.82f), new Vector3(90f, 0f, 0f));
        // Reaches 0.04 further back than the tyre, so the chrome shows on its outer face.
        Mesh(g, t, "SpareHub", MeshShape.Cylinder, Chrome, new Vector3(0f, 0.95f, -s.Length / 2f - 0.2f), new Vector3(0.4f, 0.2f, 0.4f), new Vector3(90f, 0f, 0f));
        foreach (float x in new[] { -0.7f, 0.7f })
            Mesh(g, t, "TailLamp", MeshShape.Box, TailLamp, new Vector3(x, 0.95f, -s.Length / 2f - 0.01f), new Vector3(0.18f, 0.18f, 0.04f));
    }

    // ------------------------------------------------------------------ rival shells

    static void RivalShell(Engine.Game g, Transform t, CarSpec s, RivalStyle style)
    {
        // Each case models the bodywork and then breaks rather than returns, because the lamps and
        // indicators after the switch are needed by all styles.
        switch (style)
        {
            case RivalStyle.Taxi:
                Mesh(g, t, "Body", MeshShape.Box, s.Paint, new Vector3(0f, 0.6f, 0f), new Vector3(s.Width, 0.56f, s.Length));
                Cabin(g, t, s, 1.6f, 0.88f, s.RoofLength, s.RoofZ, s.Paint);
                Mesh(g, t, "Sign", MeshShape.Box, new Color(1f, 1f, 0.85f), new Vector3(0f, s.RoofY + 0.1f, s.RoofZ), new Vector3(0.6f, 0.16f, 0.22f));
                // The even rounds alone place a block, giving four on each side at z -1.4, -0.6,
                // 0.2 and 1.0.
                for (int i = 0; i < 8; i++)
                    foreach (float x in new[] { -1f, 1f })
                        if (i % 2 == 0)
                            Mesh(g, t, "Check", MeshShape.Box, s.Accent, new Vector3(x * (s.Width / 2f + 0.005f), 0.62f, -1.4f + i * 0.4f), new Vector3(0.02f, 0.14f, 0.2f));
                break;
            case RivalStyle.Hatch:
                Mesh(g, t, "Body", MeshShape.Box, s.Paint, new Vector3(0f, 0.58f, 0f), new Vector3(s.Width, 0.54f, s.Length));
                Cabin(g, t, s, 1.5f, 0.85f, s.RoofLength, s.RoofZ, s.Paint);
                Mesh(g, t, "Hatch", MeshShape.Box, Glass, new Vector3(0f, 1.05f, -1.5f), new Vector3(1.48f, 0.35f, 0.3f), new Vector3(-20f, 0f, 0f));
                break;
            case RivalStyle.Van:
                // The body is shortened by 0.7 and moved back by half of that, so its tail stays
                // at -2.5. The nose fills the space up to the front at 2.5 with a small overlap.
                Mesh(g, t, "Body", MeshShape.Box, s.Paint, new Vector3(0f, 1.2f, -0.35f), new Vector3(s.Width, 1.8f, s.Length - 0.7f));
                Mesh(g, t, "Nose", MeshShape.Box, s.Paint, new Vector3(0f, 0.75f, s.Length / 2f - 0.4f), new Vector3(s.Width - 0.04f, 0.8f, 0.8f));
                Mesh(g, t, "Windscreen", MeshShape.Box, Glass, new Vector3(0f, 1.55f, s.Length / 2f - 0.78f), new Vector3(s.Width - 0.1f, 0.6f, 0.06f), new Vector3(-15f, 0f, 0f));
                Mesh(g, t, "Band", MeshShape.Box, s.Accent, new Vector3(0f, 1.0f, -0.35f), new Vector3(s.Width + 0.02f, 0.18f, s.Length - 0.72f));
                break;
            case RivalStyle.Pickup:
                Mesh(g, t, "Body", MeshShape.Box, s.Paint, new Vector3(0f, 0.8f, 0f), new Vector3(s.Width, 0.7f, s.Length));
                Cabin(g, t, s, 1.8f, 1.15f, s.RoofLength, s.RoofZ, s.Paint);
                Mesh(g, t, "BedFloor", MeshShape.Box, Black, new Vector3(0f, 1.16f, -1.4f), new Vector3(s.Width - 0.2f, 0.02f, 1.8f));
                Mesh(g, t, "Bumper", MeshShape.Box, s.Accent, new Vector3(0f, 0.5f, s.Length / 2f + 0.06f), new Vector3(s.Width, 0.2f, 0.12f));
                break;
            case RivalStyle.Coupe:
                Mesh(g, t, "Body", MeshShape.Box, s.Paint, new Vector3(0f, 0.55f, 0f), new Vector3(s.Width, 0.52f, s.Length));
                Cabin(g, t, s, 1.5f, 0.8f, s.RoofLength, s.RoofZ, s.Paint);
                Mesh(g, t, "Fastback", MeshShape.Wedge, s.Paint, new Vector3(0f, 0.95f, -1.3f), new Vector3(1.5f, 0.3f, 1.0f));
                break;
            case RivalStyle.Wedge:
                Mesh(g, t, "Floor", MeshShape.Box, s.Paint, new Vector3(0f, 0.42f, 0f), new Vector3(s.Width, 0.36f, s.Length));
                Mesh(g, t, "Nose", MeshShape.Wedge, s.Paint, new Vector3(0f, 0.72f, 1.2f), new Vector3(s.Width - 0.05f, 0.26f, 1.8f), new Vector3(0f, 180f, 0f));
                Mesh(g, t, "Canopy", MeshShape.Wedge, Glass, new Vector3(0f, 0.85f, -0.2f), new Vector3(1.4f, 0.46f, 1.2f), new Vector3(0f, 180f, 0f));
                Mesh(g, t, "Deck", MeshShape.Box, s.Paint, new Vector3(0f, 0.76f, -1.55f), new Vector3(s.Width - 0.05f, 0.32f, 1.2f));
                Mesh(g, t, "Stripe", MeshShape.Box, s.Accent, new Vector3(0f, 0.93f, -1.55f), new Vector3(0.4f, 0.02f, 1.21f));
                break;
            case RivalStyle.Wagon:
                Mesh(g, t, "Body", MeshShape.Box, s.Paint, new Vector3(0f, 0.6f, 0f), new Vector3(s.Width, 0.58f, s.Length));
                Cabin(g, t, s, 1.7f, 0.9f, s.RoofLength, s.RoofZ, s.Paint);
                foreach (float x in new[] { -1f, 1f })
                    Mesh(g, t, "Panel", MeshShape.Box, s.Accent, new Vector3(x * (s.Width / 2f + 0.005f), 0.62f, -0.3f), new Vector3(0.02f, 0.3f, 3.0f));
                break;
            case RivalStyle.Beetle:
                Mesh(g, t, "Body", MeshShape.Sphere, s.Paint, new Vector3(0f, 0.72f, 0f), new Vector3(s.Width, 0.9f, s.Length));
                Mesh(g, t, "Dome", MeshShape.Sphere, Glass, new Vector3(0f, 1.05f, -0.2f), new Vector3(1.4f, 0.8f, 1.8f));
                // Narrower and shorter than the glass dome but 0.02 higher at the top, so paint
                // shows as the roof and glass around its sides.
                Mesh(g, t, "DomeTop", MeshShape.Sphere, s.Paint, new Vector3(0f, 1.12f, -0.25f), new Vector3(1.3f, 0.7f, 1.5f));
                break;
            case RivalStyle.Muscle:
                Mesh(g, t, "Body", MeshShape.Box, s.Paint, new Vector3(0f, 0.6f, 0f), new Vector3(s.Width, 0.6f, s.Length));
                Cabin(g, t, s, 1.5f, 0.9f, s.RoofLength, s.RoofZ, s.Paint);
                Mesh(g, t, "Stripe", MeshShape.Box, s.Accent, new Vector3(0f, 0.905f, 0f), new Vector3(0.35f, 0.02f, s.Length + 0.01f));
                break;
            default: // a box truck with a cab up front
                // Runs from z 1.2 to 2.6, the front end of the 5.2 length. The cargo box ends at
                // 1.05, leaving a gap bridged by the full-length chassis.
                Mesh(g, t, "Cab", MeshShape.Box, s.Paint, new Vector3(0f, 1.1f, 1.9f), new Vector3(s.Width, 1.4f, 1.4f));
                Mesh(g, t, "Windscreen", MeshShape.Box, Glass, new Vector3(0f, 1.45f, 2.61f), new Vector3(s.Width - 0.2f, 0.5f, 0.04f));
                Mesh(g, t, "Box", MeshShape.Box, s.Accent, new Vector3(0f, 1.35f, -0.75f), new Vector3(s.Width + 0.05f, 1.9f, 3.6f));
                Mesh(g, t, "Chassis", MeshShape.Box, Black, new Vector3(0f, 0.5f, 0f), new Vector3(1.2f, 0.25f, s.Length));
                break;
        }
        // The two tall bodies carry their lamps higher. The indicators are placed from the same
        // value, so they move with the tail lamps.
        float lampY = style is RivalStyle.Van or RivalStyle.Truck ? 0.8f : 0.66f;
        // The indicators added next take their side from the sign of the lane they stand for, so
        // they agree with the road's left and right. On the taxi they are centred at height 0.85,
        // with 0.03 between them and the tail lamps. They start in TurnSignals.Dark, not in a
        // colour of the car.
        Lamps(g, t, s, lampY, s.Width / 2f - 0.3f);
        // the indicators: amber blocks at the rear corners, just above the tail lamps and flush with the sides
        foreach (var (name, x) in new[] { (IndicatorLeft, RoadSegment.LeftLane), (IndicatorRight, RoadSegment.RightLane) })
            Mesh(g, t, name, MeshShape.Box, TurnSignals.Dark, new Vector3(MathF.Sign(x) * (s.Width / 2f - 0.13f), lampY + 0.19f, -s.Length / 2f - 0.03f), new Vector3(0.3f, 0.2f, 0.08f));
    }

    // ------------------------------------------------------------------ parts

    /// <summary>Where a part sits on a body, in the body's frame.</summary>
    static Vector3 MountPoint(CarSpec s, PartKind kind) => kind switch
    {
        PartKind.Spoiler => new Vector3(0f, s.HoodY, -s.Length / 2f + 0.3f),
        PartKind.Scoop => new Vector3(0f, s.HoodY, s.Length / 2f - 1.0f),
        PartKind.RoofRack => new Vector3(0f, s.RoofY, s.RoofZ),
        PartKind.BullBar => new Vector3(0f, 0.25f, s.Length / 2f + 0.15f),
        PartKind.SidePipes => new Vector3(0f, 0.3f, 0f),
        PartKind.LightBar => new Vector3(0f, s.RoofY, s.RoofZ + s.RoofLength / 2f - 0.15f),
        PartKind.Snorkel => new Vector3(s.Width / 2f + 0.06f, s.HoodY - 0.3f, s.Length / 2f - 1.3f),
        _ => new Vector3(0f, 0.25f, 0f),
    };

    /// <summary>The part's meshes around its own origin (its mount point); fits the body it was made for.</summary>
    static GameObject BuildPart(Engine.Game g, Transform parent, CarSpec s, PartKind kind)
    {
        // The origin is the mount point and no offset is applied here, because the two callers
        // place the result differently: BuildBody at MountPoint, FloatingPart over a disc.
        var root = new GameObject(g, kind.ToString(), parent);
        var t = root.Transform;
        var c = s.Accent;
        // Most sizes below are shares of this width or of the roof's length, so the same kind
        // comes out larger on a larger car.
        float w = s.Width;
        switch (kind)
        {
            case PartKind.Spoiler:
                Mesh(g, t, "Wing", MeshShape.Box, c, new Vector3(0f, 0.38f, 0f), new Vector3(w * 0.95f, 0.06f, 0.45f), new Vector3(-6f, 0f, 0f));
                foreach (float x in new[] { -1f, 1f })
                {
                    // 0.36 tall and centred at 0.18, so it stands on the mount and meets the wing
                    // at 0.38.
                    Mesh(g, t, "Strut", MeshShape.Box, Black, new Vector3(x * w * 0.3f, 0.18f, 0f), new Vector3(0.08f, 0.36f, 0.14f));
                    Mesh(g, t, "EndPlate", MeshShape.Box, c, new Vector3(x * w * 0.48f, 0.4f, 0f), new Vector3(0.04f, 0.2f, 0.5f));
                }
                break;
            case PartKind.Scoop:
                Mesh(g, t, "Scoop", MeshShape.Box, c, new Vector3(0f, 0.1f, 0f), new Vector3(0.7f, 0.2f, 0.9f));
                Mesh(g, t, "Intake", MeshShape.Box, Black, new Vector3(0f, 0.12f, 0.46f), new Vector3(0.58f, 0.12f, 0.04f));
                break;
            case PartKind.RoofRack:
                foreach (float x in new[] { -1f, 1f })
                    Mesh(g, t, "Rail", MeshShape.Box, Black, new Vector3(x * w * 0.36f, 0.06f, 0f), new Vector3(0.07f, 0.08f, s.RoofLength * 0.85f));
                // Three bars, at the middle and 0.3 of the roof's length to either side; on the
                // SUV's 2.8 roof that is z -0.84, 0 and 0.84, inside rails 2.38 long.
                for (int i = -1; i <= 1; i++)
                    Mesh(g, t, "Bar", MeshShape.Box, Chrome, new Vector3(0f, 0.12f, i * s.RoofLength * 0.3f), new Vector3(w * 0.78f, 0.05f, 0.07f));
                Mesh(g, t, "Cargo", MeshShape.Box, c, new Vector3(0f, 0.3f, -s.RoofLength * 0.1f), new Vector3(w * 0.55f, 0.3f, s.RoofLength * 0.45f));
                break;
            case PartKind.BullBar:
                foreach (float x in new[] { -1f, 1f })
                    Mesh(g, t, "Post", MeshShape.Box, Chrome, new Vector3(x * w * 0.34f, 0.35f, 0f), new Vector3(0.09f, 0.7f, 0.09f));
                Mesh(g, t, "Top", MeshShape.Box, Chrome, new Vector3(0f, 0.7f, 0f), new Vector3(w * 0.8f, 0.09f, 0.09f));
                Mesh(g, t, "Low", MeshShape.Box, Chrome, new Vector3(0f, 0.3f, 0.05f), new Vector3(w * 0.9f, 0.09f, 0.09f));
                break;
            case PartKind.SidePipes:
                foreach (float x in new[] { -1f, 1f })
                {
                    // Centred 0.09 outside the body with a radius of 0.075, so it clears the side
                    // by 0.015. The quarter turn lays its 1.9 length along the car.
                    Mesh(g, t, "Pipe", MeshShape.Cylinder, Chrome, new Vector3(x * (w / 2f + 0.09f), 0f, 0f), new Vector3(0.15f, 1.9f, 0.15f), new Vector3(90f, 0f, 0f));
                    Mesh(g, t, "Shield", MeshShape.Box, c, new Vector3(x * (w / 2f + 0.09f), 0.05f, 0f), new Vector3(0.12f, 0.08f, 1.1f));
                }
                break;
            case PartKind.LightBar:
                Mesh(g, t, "Bar", MeshShape.Box, Black, new Vector3(0f, 0.1f, 0f), new Vector3(w * 0.8f, 0.1f, 0.16f));
                // Four lamps spaced by a fifth of the width and symmetric about the middle: for a
                // width of 1.75, at -0.525, -0.175, 0.175 and 0.525. They sit on the bar's front
                // face.
                for (int i = 0; i < 4; i++)
                    Mesh(g, t, "Lamp", MeshShape.Box, HeadLamp, new Vector3(-w * 0.3f + i * w * 0.2f, 0.1f, 0.085f), new Vector3(0.2f, 0.08f, 0.02f));
                break;
            case PartKind.Snorkel:
                // Rises 1.2 from the mount. There is one pipe and no mirrored twin; its mount lies
                // outside the right side of the body.
                Mesh(g, t, "Pipe", MeshShape.Cylinder, Black, new Vector3(0f, 0.6f, 0f), new Vector3(0.13f, 1.2f, 0.13f));
                Mesh(g, t, "Head", MeshShape.Box, Black, new Vector3(0f, 1.2f, 0.08f), new Vector3(0.18f, 0.14f, 0.3f));
                break;
            default: // side skirts
                foreach (float x in new[] { -1f, 1f })
                    Mesh(g, t, "Skirt", MeshShape.Box, c, new Vector3(x * (w / 2f + 0.04f), 0.1f, 0f), new Vector3(0.08f, 0.18f, s.Length * 0.55f));
                break;
        }
        return root;
    }

    // ------------------------------------------------------------------ pickups

    static readonly Color PlayerGlow = new(0.35f, 1f, 0.95f);
    /// <summary>
    /// The disc's colour is what tells a rival's part from a player's, as both are otherwise built
    /// by FloatingPart.
    /// </summary>
    static readonly Color RivalGlow = new(1f, 0.35f, 0.25f);

    /// <summary>The player's part lying on the road: a carrier with a follower, and "Body" with the pickup, a trigger and the floating part over a glowing disc.</summary>
    static GameObject BuildPlayerPickup(Engine.Game g, CarSpec s, PartKind kind, int index, Prefab self)
    {
        var carrier = new GameObject(g, $"{s.Name}_{kind}Part");
        // The follower starts with no speed of its own, so the part does not set off along the
        // road.
        carrier.AddComponent<PathFollower>(f => f.FollowSpeed = 0f);
        var body = new GameObject(g, "Body", carrier.Transform);
        body.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(1.8f, 2f, 1.8f); b.Center = new Vector3(0f, 1f, 0f); });
        // The index picks the mounted part on the car, so it must be the one Entry counted. The
        // second value is the template this pickup was made from, not the object just built.
        body.AddComponent<VehiclePart>(p => { p.index = index; p.ObjectPrefab = self; });
        FloatingPart(g, body.Transform, s, kind, PlayerGlow);
        var sparkle = new GameObject(g, "Glow", body.Transform);
        sparkle.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        // Stands the emitter's forward axis upright instead of along the road.
        sparkle.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        sparkle.AddComponent<ParticleEffect>(p =>
        {
            // Unlike the exhaust, this plays from the start. Six particles a second living 0.8 s
            // make about five at a time, within the limit of 12.
            p.Kind = ParticleKind.Sparks; p.Loop = true; p.PlayOnAwake = true; p.Rate = 6f; p.StartSpeed = 1.2f;
            p.StartLifetime = 0.8f; p.StartSize = 0.12f; p.SpreadAngle = 35f; p.Color = PlayerGlow; p.MaxParticles = 12;
        });
        return carrier;
    }

    /// <summary>The rival's part lying on the road: the pickup and trigger on the root, the floating part ("Model") slid into a lane.</summary>
    static GameObject BuildRivalPickup(Engine.Game g, CarSpec s, PartKind kind, int index)
    {
        var root = new GameObject(g, $"{s.Name}_{kind}RivalPart");
        root.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(1.8f, 2f, 1.8f); b.Center = new Vector3(0f, 1f, 0f); });
        var model = new GameObject(g, "Model", root.Transform);
        FloatingPart(g, model.Transform, s, kind, RivalGlow);
        // Added last because it needs the model. Here ObjectPrefab is the live child object,
        // whereas the player's pickup stores a template there. Collider and pickup stay on the
        // root, so moving the model alone does not move them.
        root.AddComponent<EVehiclePart>(p => { p.index = index; p.ObjectPrefab = model; });
        return root;
    }

    /// <summary>
    /// Builds what is seen of a pickup: the glowing disc at road level and a smaller copy of the
    /// part above it. It adds no collider or pickup logic; the callers do that.
    /// </summary>
    static void FloatingPart(Engine.Game g, Transform parent, CarSpec s, PartKind kind, Color glow)
    {
        Mesh(g, parent, "Disc", MeshShape.Cylinder, glow, new Vector3(0f, 0.05f, 0f), new Vector3(1.5f, 0.04f, 1.5f));
        var holder = new GameObject(g, "Part", parent);
        holder.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        // Scales position and meshes of the part alike, so offsets given inside the holder shrink
        // to three quarters as well.
        holder.Transform.LocalScale = new Vector3(0.75f, 0.75f, 0.75f);
        // The snorkel and the bull bar grow upwards from their origin, so they are lowered below.
        // The snorkel's foot ends at 0.8 - 0.5 × 0.75 = 0.425 above the road, still clear of the
        // disc.
        var part = BuildPart(g, holder.Transform, s, kind);
        // centre the part over the disc whatever its mount offset
        part.Transform.LocalPosition = kind switch
        {
            PartKind.Snorkel => new Vector3(0f, -0.5f, 0f),
            PartKind.BullBar => new Vector3(0f, -0.3f, 0f),
            _ => Vector3.Zero,
        };
    }
}
