using System.Numerics;

namespace LaneRally.Engine.Tests;

/// <summary>Writes every trigger call into a shared log as "self.kind(other)@frame".</summary>
sealed class TriggerLog : Component
{
    public List<string> Log = new();
    void Add(string kind, Component other) => Log.Add($"{Name}.{kind}({other.Name})@{Game.Time.FrameCount}");
    protected internal override void OnTriggerEnter(Collider other) => Add("enter", other);
    protected internal override void OnTriggerStay(Collider other) => Add("stay", other);
    protected internal override void OnTriggerExit(Collider other) => Add("exit", other);
    protected internal override void OnTriggerEnter2D(Collider2D other) => Add("enter2d", other);
}

public class PhysicsTests
{
    static readonly float Dt = new GameTime().FixedDeltaTime;

    /// <summary>One frame that runs exactly one physics step.</summary>
    static void StepOnce(Game g, int frames = 1) { for (int i = 0; i < frames; i++) g.Step(g.Time.FixedDeltaTime); }

    static GameObject Box(Game g, string name, Vector3 pos, bool trigger = false, bool body = false, List<string>? log = null,
        Vector3? size = null, Transform? parent = null, int layer = 0)
    {
        var o = new GameObject(g, name, parent) { Layer = layer };
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>(b => { b.IsTrigger = trigger; b.Size = size ?? Vector3.One; });
        if (body) o.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        if (log != null) o.AddComponent<TriggerLog>(t => t.Log = log);
        return o;
    }

    [Fact]
    public void KinematicBodyPassingThroughTriggerGetsEnterStayExitOnBothSides()
    {
        var g = new Game();
        var log = new List<string>();
        Box(g, "gate", Vector3.Zero, trigger: true, log: log);
        var car = Box(g, "car", new Vector3(0, 0, -2.25f), body: true, log: log);
        // Unit boxes overlap while the centres are less than 1 apart: z = -0.75, -0.25, 0.25, 0.75 (frames 4-7).
        for (int k = 0; k < 9; k++)
        {
            car.Transform.Position = new Vector3(0, 0, -2.25f + 0.5f * k);
            StepOnce(g);
        }
        Assert.Equal(new[]
        {
            "gate.enter(car)@4", "car.enter(gate)@4", "gate.stay(car)@4", "car.stay(gate)@4",
            "gate.stay(car)@5", "car.stay(gate)@5",
            "gate.stay(car)@6", "car.stay(gate)@6",
            "gate.stay(car)@7", "car.stay(gate)@7",
            "gate.exit(car)@8", "car.exit(gate)@8",
        }, log);
    }

    /// <summary>A contact needs a trigger on one side and a body on at least one side, not both on the same body.</summary>
    [Theory]
    [InlineData(true, false, "car", true)]
    [InlineData(true, false, "gate", true)]
    [InlineData(true, false, "carParent", true)]  // the body of an ancestor counts
    [InlineData(false, true, "gate", true)]       // the moving side may be the trigger
    [InlineData(true, false, "none", false)]
    [InlineData(false, false, "car", false)]      // two solid shapes report nothing
    [InlineData(true, true, "same", false)]       // two shapes of one body do not touch each other
    public void PairingRule(bool gateTrigger, bool carTrigger, string bodyOn, bool expectContact)
    {
        var g = new Game();
        var log = new List<string>();
        var root = new GameObject(g, "rig");
        if (bodyOn is "carParent" or "same") root.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        Box(g, "car", Vector3.Zero, trigger: carTrigger, body: bodyOn == "car", log: log, parent: root.Transform);
        Box(g, "gate", new Vector3(0.5f, 0, 0), trigger: gateTrigger, body: bodyOn == "gate", log: log,
            parent: bodyOn == "same" ? root.Transform : null);
        StepOnce(g, 2);
        Assert.Equal(expectContact, log.Count > 0);
        if (expectContact) Assert.Contains("car.enter(gate)@1", log);
        Assert.Equal(expectContact ? 1 : 0, g.Physics.ContactCount);
    }

    [Theory]
    [InlineData("disable collider", new[] { "gate.exit(car)@2", "car.exit(gate)@2" })]
    [InlineData("deactivate object", new[] { "gate.exit(car)@2" })]  // the inactive side hears nothing
    [InlineData("clear trigger flag", new[] { "gate.exit(car)@2", "car.exit(gate)@2" })]
    [InlineData("remove body", new[] { "gate.exit(car)@3", "car.exit(gate)@3" })] // removed at the end of frame 2
    [InlineData("destroy object", new string[0])]                                  // a destroyed shape leaves silently
    public void ContactEndsWhenASideGoesAway(string action, string[] expected)
    {
        var g = new Game();
        var log = new List<string>();
        var gate = Box(g, "gate", Vector3.Zero, trigger: true, log: log);
        var car = Box(g, "car", Vector3.Zero, body: true, log: log);
        StepOnce(g);
        Assert.Contains("gate.enter(car)@1", log);
        log.Clear();
        switch (action)
        {
            case "disable collider": car.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate object": car.SetActive(false); break;
            case "clear trigger flag": gate.GetComponent<BoxCollider>()!.IsTrigger = false; break;
            case "remove body": g.Destroy(car.GetComponent<Rigidbody>()); break;
            case "destroy object": g.Destroy(car); break;
        }
        StepOnce(g, 3);
        Assert.Equal(expected, log.Where(l => !l.Contains(".stay(")));
        Assert.DoesNotContain(log, l => l.Contains(".stay(") && !l.EndsWith("@2"));

        if (action == "disable collider")
        {
            car.GetComponent<BoxCollider>()!.Enabled = true;
            StepOnce(g);
            Assert.Contains("car.enter(gate)@5", log);
        }
    }

    /// <summary>Makes a trigger box at the origin in its own Start (or in a physics step); the box's Start may move it away.</summary>
    sealed class Spawner : Component
    {
        public string When = "start";
        public bool MoveAwayInStart;
        public List<string> Log = null!;
        public GameObject? Made;
        protected internal override void Start() { if (When == "start") Make(); }
        protected internal override void FixedUpdate() { if (When == "fixed" && Made == null) Make(); }
        void Make()
        {
            Made = Box(Game, "can", Vector3.Zero, trigger: true, log: Log);
            if (MoveAwayInStart) Made.AddComponent<MoveAway>();
        }
    }

    sealed class MoveAway : Component
    {
        protected internal override void Start() => Transform.Position = new Vector3(0, 0, 50);
    }

    /// <summary>
    /// A shape joins the trigger contacts only once its object has had its Start: one made during the start pass or
    /// a physics step has it before the frame's next step, so it is never seen where it stood before its Start placed
    /// it, and it takes part from that step on, however the frame's steps fall.
    /// </summary>
    [Theory]
    [InlineData("start", true, new string[0])]
    [InlineData("start", false, new[] { "car.enter(can)@1", "can.enter(car)@1" })]
    [InlineData("fixed", true, new string[0])]
    [InlineData("fixed", false, new[] { "car.enter(can)@1", "can.enter(car)@1" })]
    public void ShapesTakePartOnlyAfterTheirStart(string madeIn, bool moveAway, string[] expected)
    {
        var g = new Game();
        var log = new List<string>();
        Box(g, "car", Vector3.Zero, body: true, log: log);
        new GameObject(g, "spawner").AddComponent<Spawner>(s => { s.When = madeIn; s.MoveAwayInStart = moveAway; s.Log = log; });
        g.Step(3 * Dt); // three physics steps in the first frame
        StepOnce(g, 3);
        Assert.Equal(expected, log.Where(l => !l.Contains(".stay(")));
    }

    [Fact]
    public void DispatchOrderFollowsRegistrationAndCallsEveryListener()
    {
        var g = new Game();
        var log = new List<string>();
        var car = Box(g, "car", Vector3.Zero, body: true, log: log);
        car.AddComponent<TriggerLog>(t => t.Log = log);          // a second listener on the same object
        car.AddComponent<TriggerLog>(t => { t.Log = log; t.Enabled = false; }); // disabled: silent
        Box(g, "b", new Vector3(0, 0, 5), trigger: true, log: log);
        Box(g, "a", new Vector3(0, 0, -5), trigger: true, log: log);
        car.Transform.Position = new Vector3(0, 0, 100);
        StepOnce(g);
        // Both gates reach the car in the same step; the one registered first (b) comes first even though a lies lower in z.
        car.Transform.Position = Vector3.Zero;
        g.Find("a")!.Transform.Position = new Vector3(0, 0, -0.2f);
        g.Find("b")!.Transform.Position = new Vector3(0, 0, 0.2f);
        StepOnce(g);
        Assert.Equal(new[]
        {
            "car.enter(b)@2", "car.enter(b)@2", "b.enter(car)@2", "car.stay(b)@2", "car.stay(b)@2", "b.stay(car)@2",
            "car.enter(a)@2", "car.enter(a)@2", "a.enter(car)@2", "car.stay(a)@2", "car.stay(a)@2", "a.stay(car)@2",
        }, log);
    }

    [Theory]
    [InlineData(new[] { 0, 3 }, float.PositiveInfinity, true, "near", 4.5f)]
    [InlineData(new[] { 0 }, float.PositiveInfinity, true, "far", 9.5f)]      // near is on layer 3
    [InlineData(new[] { 0, 3 }, float.PositiveInfinity, false, "far", 9.5f)]  // near is a trigger
    [InlineData(new[] { 0, 3 }, 4.4f, true, null, 0f)]
    [InlineData(new[] { 0 }, 9.6f, true, "far", 9.5f)]
    [InlineData(new[] { 5 }, float.PositiveInfinity, true, null, 0f)]
    public void RaycastSkipsItsOwnShapeAndHonoursMaskDistanceAndTriggers(int[] layers, float maxDistance, bool triggers, string? expected, float distance)
    {
        var g = new Game();
        Box(g, "self", Vector3.Zero, body: true);
        Box(g, "far", new Vector3(0, 0, 10));
        Box(g, "near", new Vector3(0, 0, 5), trigger: true, layer: 3);
        Box(g, "beside", new Vector3(3, 0, 5));
        bool hit = g.Physics.Raycast(new Vector3(0, 0.2f, 0), Vector3.UnitZ * 3f, out var h, maxDistance, LayerMask.GetMask(layers), triggers);
        Assert.Equal(expected != null, hit);
        if (!hit) return;
        Assert.Equal(expected, h.Transform.GameObject.Name);
        Assert.Equal(distance, h.Distance, 4);
        AssertNear(new Vector3(0, 0.2f, distance), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
    }

    [Fact]
    public void RotatedBoxClosestPointBoundsAndRayUseTheOrientedShape()
    {
        var g = new Game();
        var o = Box(g, "diamond", Vector3.Zero, size: new Vector3(2, 2, 2));
        o.Transform.Rotation = Rotations.Euler(0, 45, 0); // local +z now points to (+x, +z)/√2, local +x to (+x, −z)/√2
        var col = o.GetComponent<BoxCollider>()!;
        float r = MathF.Sqrt(2f);

        AssertNear(new Vector3(r, 0, 0), col.ClosestPoint(new Vector3(5, 0, 0)));           // a vertical edge
        AssertNear(new Vector3(r / 2, 1, r / 2), col.ClosestPoint(new Vector3(5, 3, 5)));    // a face, clamped in y
        AssertNear(new Vector3(0.3f, 0.2f, 0.1f), col.ClosestPoint(new Vector3(0.3f, 0.2f, 0.1f))); // inside: itself
        AssertNear(new Vector3(r, 1, r), col.Bounds.Extents);
        AssertNear(new Vector3(r, 1, r), col.ClosestPointOnBounds(new Vector3(5, 3, 5)));

        Assert.True(g.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var h));
        Assert.Equal(10 - r, h.Distance, 4);
        Assert.False(g.Physics.Raycast(new Vector3(1.2f, -10, 1.2f), Vector3.UnitY, 100f)); // through the AABB, beside the box

        // Moving the object moves the shape (cached per transform version).
        o.Transform.Position = new Vector3(0, 0, 20);
        AssertNear(new Vector3(r, 0, 20), col.ClosestPoint(new Vector3(5, 0, 20)));
    }

    /// <summary>Two 45° boxes whose world AABBs overlap; only the oriented test decides.</summary>
    [Theory]
    [InlineData(0.9f, 0f, false)]
    [InlineData(0.75f, 0f, false)]
    [InlineData(0.6f, 0f, true)]
    [InlineData(0.75f, 45f, true)]  // the second box squared to the axes reaches in with a corner
    public void TriggersUseOrientedOverlap(float offset, float secondYaw, bool expected)
    {
        var g = new Game();
        var log = new List<string>();
        var a = Box(g, "a", Vector3.Zero, trigger: true, log: log);
        var b = Box(g, "b", new Vector3(offset, 0, offset), body: true);
        a.Transform.Rotation = Rotations.Euler(0, 45, 0);
        b.Transform.Rotation = Rotations.Euler(0, 45 + secondYaw, 0);
        var ca = a.GetComponent<BoxCollider>()!;
        Assert.True(ca.Bounds.Intersects(b.GetComponent<BoxCollider>()!.Bounds));
        StepOnce(g);
        Assert.Equal(expected, log.Contains("a.enter(b)@1"));
        var found = new List<Collider>();
        g.Physics.OverlapBox(b.Transform.Position, new Vector3(0.5f), b.Transform.Rotation, found);
        Assert.Equal(expected, found.Contains(ca));
    }

    /// <summary>The closed-form box test against a plain one that projects all corners on the 15 candidate axes.</summary>
    [Fact]
    public void OrientedBoxTestAgreesWithCornerProjection()
    {
        var rng = new Random(11);
        int checkedPairs = 0, overlapping = 0;
        for (int i = 0; i < 4000; i++)
        {
            var a = RandomBox(rng); var b = RandomBox(rng);
            float gap = SeparationByCorners(a, b);
            if (MathF.Abs(gap) < 1e-3f) continue; // too close to touching to judge in floats
            checkedPairs++;
            if (gap < 0) overlapping++;
            Assert.True((gap < 0) == Obb.Overlap(a, b), $"pair {i}: gap {gap}");
        }
        Assert.True(checkedPairs > 3000 && overlapping > 500 && overlapping < checkedPairs - 500);

        static Obb RandomBox(Random r)
        {
            var axis = Vector3.Normalize(new Vector3(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f) + new Vector3(1e-3f));
            var q = Quaternion.CreateFromAxisAngle(axis, r.NextSingle() * MathF.Tau);
            return new Obb
            {
                Center = new Vector3(r.NextSingle() * 4 - 2, r.NextSingle() * 4 - 2, r.NextSingle() * 4 - 2),
                X = Vector3.Transform(Vector3.UnitX, q), Y = Vector3.Transform(Vector3.UnitY, q), Z = Vector3.Transform(Vector3.UnitZ, q),
                Half = new Vector3(0.1f + r.NextSingle() * 1.4f, 0.1f + r.NextSingle() * 1.4f, 0.1f + r.NextSingle() * 1.4f),
            };
        }

        // Largest gap between the projected corner intervals over all axes: positive means separated.
        static float SeparationByCorners(Obb a, Obb b)
        {
            var axes = new List<Vector3> { a.X, a.Y, a.Z, b.X, b.Y, b.Z };
            foreach (var u in new[] { a.X, a.Y, a.Z })
                foreach (var v in new[] { b.X, b.Y, b.Z })
                {
                    var c = Vector3.Cross(u, v);
                    if (c.Length() > 1e-3f) axes.Add(Vector3.Normalize(c));
                }
            float worst = float.NegativeInfinity;
            foreach (var n in axes)
            {
                var (a0, a1) = Project(a, n); var (b0, b1) = Project(b, n);
                worst = MathF.Max(worst, MathF.Max(b0 - a1, a0 - b1));
            }
            return worst;
        }

        static (float, float) Project(Obb o, Vector3 n)
        {
            float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sy = -1; sy <= 1; sy += 2)
                    for (int sz = -1; sz <= 1; sz += 2)
                    {
                        float d = Vector3.Dot(o.ToWorld(new Vector3(sx * o.Half.X, sy * o.Half.Y, sz * o.Half.Z)), n);
                        lo = MathF.Min(lo, d); hi = MathF.Max(hi, d);
                    }
            return (lo, hi);
        }
    }

    [Fact]
    public void DynamicBodiesIntegrateGravityForcesImpulsesAndTorques()
    {
        var g = new Game();
        var faller = new GameObject(g, "faller").AddComponent<Rigidbody>();
        var pushed = new GameObject(g, "pushed").AddComponent<Rigidbody>(r => { r.Mass = 2f; r.UseGravity = false; r.AngularDrag = 0f; r.InertiaTensor = Vector3.One; });
        pushed.Transform.Rotation = Rotations.Euler(0, 90, 0); // own +z is world +x
        var still = new GameObject(g, "still").AddComponent<Rigidbody>(r => r.IsKinematic = true);

        pushed.AddRelativeForce(new Vector3(0, 0, 10), ForceMode.Impulse);
        AssertNear(new Vector3(5, 0, 0), pushed.Velocity);      // impulse / mass, in world axes, at once
        pushed.AddRelativeTorque(new Vector3(0, 0, -5), ForceMode.Force);
        still.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        StepOnce(g);
        AssertNear(new Vector3(5 * Dt, 0, 0), pushed.Transform.Position);
        AssertNear(new Vector3(-5 * Dt, 0, 0), pushed.AngularVelocity); // torque / inertia × step, about the body's own z
        pushed.AddForce(new Vector3(4, 0, 0), ForceMode.Force);
        StepOnce(g);
        AssertNear(new Vector3(5 + 2 * Dt, 0, 0), pushed.Velocity);     // force / mass × step
        AssertNear(new Vector3(-5 * Dt, 0, 0), pushed.AngularVelocity); // a force lasts one step

        StepOnce(g, 8);
        // Semi-implicit Euler: after n steps v = g·n·dt and y = g·dt²·n(n+1)/2.
        Assert.Equal(-9.81f * 10 * Dt, faller.Velocity.Y, 4);
        Assert.Equal(-9.81f * Dt * Dt * 55, faller.Transform.Position.Y, 4);
        Assert.Equal(Vector3.Zero, still.Transform.Position);
        Assert.Equal(Vector3.Zero, still.Velocity);
    }

    [Fact]
    public void Trigger2DEntersOncePerContact()
    {
        var g = new Game();
        var log = new List<string>();
        var drop = new GameObject(g, "drop");
        drop.AddComponent<BoxCollider2D>(b => { b.IsTrigger = true; b.Size = new Vector2(2, 1); });
        drop.AddComponent<TriggerLog>(t => t.Log = log);
        var land = new GameObject(g, "land");
        land.Transform.Position = new Vector3(5, 0, 7); // z plays no part
        land.AddComponent<BoxCollider2D>();
        land.AddComponent<Rigidbody2D>(r => r.IsKinematic = true);
        var ghost = new GameObject(g, "ghost"); // no body: never pairs with the trigger
        ghost.AddComponent<BoxCollider2D>();

        StepOnce(g);
        land.Transform.Position = new Vector3(1.4f, 0.3f, 7);
        StepOnce(g, 3);
        land.Transform.Position = new Vector3(5, 0, 7);
        StepOnce(g);
        land.Transform.Position = new Vector3(-1.4f, 0, 7);
        StepOnce(g);
        Assert.Equal(new[] { "drop.enter2d(land)@2", "drop.enter2d(land)@6" }, log);
    }

    /// <summary>
    /// The sweep must find exactly the contacts an all-pairs test finds, while shapes move, turn, switch off and on,
    /// and it must not allocate once warmed up.
    /// </summary>
    [Fact]
    public void SweepMatchesAllPairsAndDoesNotAllocateInSteadyState()
    {
        var g = new Game();
        var rng = new Random(7);
        var cols = new List<BoxCollider>();
        for (int i = 0; i < 600; i++)
        {
            bool body = i % 10 == 0;
            var o = Box(g, "o" + i, new Vector3(rng.NextSingle() * 20, rng.NextSingle() * 4, rng.NextSingle() * 300),
                trigger: rng.Next(2) == 0, body: body, size: new Vector3(1 + rng.NextSingle() * 3, 1, 1 + rng.NextSingle() * (i == 5 ? 400 : 4)));
            o.Transform.Rotation = Rotations.Euler(0, rng.NextSingle() * 360, rng.NextSingle() * 30);
            cols.Add(o.GetComponent<BoxCollider>()!);
        }
        g.Step(0f); // their Start: shapes take part from then on
        for (int round = 0; round < 6; round++)
        {
            for (int i = 0; i < cols.Count; i += 10)
                cols[i].Transform.Position += new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() * 6 - 3);
            if (round == 2) { cols[20].Enabled = false; cols[33].GameObject.SetActive(false); }
            if (round == 4) { cols[20].Enabled = true; cols[33].GameObject.SetActive(true); }
            g.Physics.Step(Dt);
            Assert.Equal(BruteForceContacts(cols), g.Physics.ContactCount);
        }
        Assert.True(g.Physics.ContactCount > 20);

        // A body drives up the field and back; the second lap repeats the first lap's states exactly.
        void Lap()
        {
            for (int i = 0; i < 60; i++) { cols[0].Transform.Position += new Vector3(0, 0, 2f); g.Physics.Step(Dt); }
            for (int i = 0; i < 60; i++) { cols[0].Transform.Position -= new Vector3(0, 0, 2f); g.Physics.Step(Dt); }
        }
        Lap();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Lap();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    static int BruteForceContacts(List<BoxCollider> cols)
    {
        int n = 0;
        var live = cols.Where(c => c.IsActiveAndEnabled).ToList();
        for (int i = 0; i < live.Count; i++)
            for (int j = i + 1; j < live.Count; j++)
            {
                var (a, b) = (live[i], live[j]);
                if (!a.IsTrigger && !b.IsTrigger) continue;
                var (ra, rb) = (a.AttachedRigidbody, b.AttachedRigidbody);
                if (ra == rb) continue;
                if (a.Bounds.Intersects(b.Bounds) && Obb.Overlap(a._obb, b._obb)) n++;
            }
        return n;
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
