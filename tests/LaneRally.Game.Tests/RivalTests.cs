/*
 * Drives rival racers through simulated frames and checks what they do about speed, lanes,
 * indicators, finishing and crowding. A test puts a car on a road, usually through Settled, forces
 * its lane with PutInLane, advances time with Frames or Run, then reads the car's fields. Gm, the
 * two sliders and the pool are state shared between car and test, so a test sets them before the
 * frames that should react. Commands such as ChangeLine and SignalChange show in currentLine or
 * the signals at once, while positions and follow speed need frames to move. The crowding tests
 * leave real racers out and feed a threeInRowDetector with bare objects, then count which cars are
 * still alive.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Gameplay;
using LaneRally.Game.Road;
using LaneRally.Game.Common;

namespace LaneRally.Game.Tests;

public class RivalTests : RoadFixture
{
    /// <summary>
    /// Shared by the tests that need no special road. xUnit builds a new instance of the class for
    /// every test case, so cars left on it by one case don't reach the next.
    /// </summary>
    readonly SplinePath _road;

    public RivalTests() => _road = Road(2000f);

    /// <summary>A racer that has settled and is past its fixed-speed phase.</summary>
    CitizenCar Settled(float distance, bool racing = true)
    {
        var car = Racer(_road, distance);
        // One frame settles the car on its road before the race flag goes up. Clearing startTime
        // then skips the five seconds of fixed speed, so speed easing can be read straight away;
        // with racing false the countdown stays whole and the test raises StartAI itself.
        Frames(1);
        if (racing) { Gm.StartAI = true; car.startTime = 0f; }
        return car;
    }

    [Fact]
    public void A_racer_builds_its_body_and_settles_where_the_grid_put_it()
    {
        // With player and rival both at 120 the gap is zero, which falls in the rubber band's
        // middle zone, so the base speed of 30 read below is the starting value and not a catch-up
        // speed.
        PlayerSlider.Value = 120f;
        var car = Racer(_road, 120f);
        var model = car.model!;
        Assert.Equal(Tags.CitizenCar, model.Tag);
        Assert.Equal(CitizenCar.CarLayer, model.Layer);
        Assert.True(model.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(model.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.NotNull(model.GetComponent<citizenModelTrigger>());
        // The detector is off while the car is being built and has to be on after one frame plus
        // 1.05 s, as the end of this test checks.
        Assert.False(car.threeInRowDetector!.ActiveSelf);

        Frames(1);
        Assert.Same(Pool.Transform, car.Transform.Parent);
        Assert.Same(_road, car.follower!.Spline);
        Assert.Equal(120f, car.follower.Distance, 1);
        Assert.Equal(30f, car.baseSpeed);
        Assert.Contains(car.line, new[] { LaneNames.Left, LaneNames.Right });
        Assert.Equal(car.xValue, model.Transform.LocalPosition.X);

        Run(1.05f);
        Assert.True(car.threeInRowDetector.ActiveSelf);
    }

    [Theory]
    [InlineData(-2.12f, CitizenCar.SetLine.Left, LaneNames.Left)]
    [InlineData(2.12f, CitizenCar.SetLine.Right, LaneNames.Right)]
    public void A_grid_racer_placed_in_an_outer_lane_starts_there(float side, CitizenCar.SetLine lane, string name)
    {
        var car = Racer(_road, 60f, side: side);
        Frames(1);
        Assert.Equal(60f, car.follower!.Distance, 1);
        Assert.Equal(0f, car.Transform.Position.X, 3); // the carrier rides the road itself
        // The lane offset sits on the model's local X while the carrier stays at 0. The comparison
        // has no tolerance, so the placed offset of 2.12 either way must be kept exactly and not
        // eased towards.
        Assert.Equal((lane, name, side), (car.currentLine, car.line, car.model!.Transform.LocalPosition.X));
    }

    [Fact]
    public void Without_the_grid_flag_a_racer_starts_at_a_random_point()
    {
        var distances = Enumerable.Range(0, 8).Select(i =>
        {
            var r = G.Build(() => Content.Levels.BuildRacer(G, _road.Transform, "Loose " + i, keepPlacedPosition: false)).GetComponent<CitizenCar>()!;
            return r;
        }).ToList();
        Frames(1);
        // Rounding merges cars that land within the same unit, so the check asks for more than
        // four different values among eight cars and leaves room for chance neighbours.
        Assert.True(distances.Select(c => MathF.Round(c.follower!.Distance)).Distinct().Count() > 4);
    }

    [Theory]
    [InlineData(560f, 500f, 27f, 20f)]   // 60 ahead: ease off
    [InlineData(475f, 500f, 27f, 30f)]   // 25 behind: full speed
    [InlineData(490f, 500f, 27f, 27f)]   // 10 behind: keeps what it had
    [InlineData(549f, 500f, 27f, 27f)]   // 49 ahead: keeps what it had
    public void Rubber_band_has_three_zones(float rival, float player, float before, float after)
    {
        // The base speed is set after Settled, whose own frame may already have moved it. The gap
        // is rival minus player: 560 - 500 = 60 drops 27 to 20, 475 - 500 = -25 lifts it to 30,
        // and -10 or 49 leaves 27 alone.
        var car = Settled(rival);
        PlayerSlider.Value = player;
        car.baseSpeed = before;
        Frames(1);
        // Compared in whole units, because the car may roll on a little during the frame.
        Assert.Equal(rival, AiSlider.Value, 0);
        Assert.Equal(after, car.baseSpeed);
    }

    /// <summary>
    /// Half a second of a lane slide and of the speed ease, at each frame rate, against 30 designed steps of 1/60 s.
    /// The slide is read where the rival drives (the body is drawn gliding up to a physics step behind it).
    /// </summary>
    [Theory]
    [InlineData(30), InlineData(60), InlineData(144), InlineData(240)]
    public void A_rival_slides_and_eases_its_speed_as_fast_at_any_frame_rate(int fps)
    {
        var car = Settled(100f);
        PutInLane(car, CitizenCar.SetLine.Left);
        // The target lane is set directly instead of through ChangeLine, so the slide starts from
        // a known lane towards a known one and no lane change with its own speed rule is started.
        car.currentLine = CitizenCar.SetLine.Center;
        car.follower!.FollowSpeed = 30f;
        car.baseSpeed = 20f;
        G.RunFrames(fps / 2, 1f / fps);
        // The centre is at 0, so what remains of the lane offset shrinks by the factor 1 -
        // LaneEase per designed step. At 30 fps half a second is 15 frames, each worth two steps;
        // at 240 fps it is 120 frames, each worth a quarter step. Both must end at the same power
        // of 30.
        float slide = RoadSegment.LeftLane * MathF.Pow(1f - CitizenCar.LaneEase, 30f);
        // The same decay applied to the speed gap: it starts 10 above the target of 20, and the
        // remainder of that 10 is added back to the target.
        float speed = 20f + 10f * MathF.Pow(1f - CitizenCar.SpeedEase, 30f);
        Assert.Equal(slide, car.xValue, 3);
        Assert.Equal(speed, car.follower.FollowSpeed, 2);
    }

    [Fact]
    public void The_rubber_band_rests_while_a_lane_change_runs()
    {
        // At 300 against 500 the rival is far behind, so the rubber band would give 30. ChangeLine
        // itself sets 20, before any frame runs, and the value has to hold at 2.9 s and be back at
        // 30 by 3.1 s.
        var car = Settled(300f);
        PlayerSlider.Value = 500f;
        car.ChangeLine();
        Assert.Equal(20f, car.baseSpeed);
        Run(2.9f);
        Assert.Equal(20f, car.baseSpeed);
        Run(0.2f);
        Assert.Equal(30f, car.baseSpeed);
    }

    [Fact]
    public void Full_speed_for_five_seconds_then_easing_and_a_hit_gives_half_again_for_a_second()
    {
        // racing is false so that startTime keeps its full five seconds. The base speed of 20
        // differs from the fixed 30, which shows that the base speed is ignored during that phase.
        var car = Settled(100f, racing: false);
        Gm.StartAI = true;
        car.baseSpeed = 20f;
        Run(4.9f);
        Assert.Equal(30f, car.follower!.FollowSpeed);
        Run(0.2f);
        float eased = car.follower.FollowSpeed;
        // About a tenth of a second into the easing, the speed has left 30 but is still close to
        // it; a jump straight to 20 would fail here.
        Assert.InRange(eased, 29f, 29.99f);

        car.IncreaseSpeedOnHit();
        Frames(1);
        // Half again on the full speed: 30 * 1.5 = 45. It is reached in one frame without easing,
        // and holds until hitByPlayer drops about a second after the hit.
        Assert.Equal(45f, car.follower.FollowSpeed);
        Assert.True(car.hitByPlayer);
        Run(0.95f);
        Assert.Equal(45f, car.follower.FollowSpeed);
        Run(0.1f);
        Assert.False(car.hitByPlayer);
        Assert.True(car.follower.FollowSpeed < 45f);
    }

    [Fact]
    public void Rivals_stand_still_before_the_start_and_while_the_car_is_wrecked()
    {
        var car = Settled(100f, racing: false);
        Run(1f);
        Assert.Equal(0f, car.follower!.FollowSpeed);
        // Waiting on the grid uses up none of the five fixed-speed seconds.
        Assert.Equal(5f, car.startTime);

        Gm.StartAI = true;
        Run(1f);
        // One second of racing has run the countdown down a little. The crash must freeze it at
        // this value, so the car gets the rest of its full-speed time afterwards.
        float left = car.startTime;
        Gm.crashed = true;
        Run(2f);
        Assert.Equal(0f, car.follower.FollowSpeed);
        Assert.Equal(left, car.startTime);
        float at = car.follower.Distance;
        Run(1f);
        Assert.Equal(at, car.follower.Distance);
    }

    [Theory]
    [InlineData(CitizenCar.SetLine.Left, CitizenCar.SetLine.Center, LaneNames.Center)]
    [InlineData(CitizenCar.SetLine.Right, CitizenCar.SetLine.Center, LaneNames.Center)]
    public void From_an_outer_lane_a_change_always_goes_to_the_centre(CitizenCar.SetLine from, CitizenCar.SetLine to, string name)
    {
        var car = Settled(100f);
        PutInLane(car, from);
        // currentLine switches during the call, but the name in line follows with the next frame,
        // hence the single frame before it is read.
        car.ChangeLine();
        Assert.Equal(to, car.currentLine);
        Assert.True(car._Changing);
        Frames(1);
        Assert.Equal(name, car.line);
        Run(2f);
        // The slide closes a fraction of the gap at a time and so nears 0 without landing on it,
        // which is why one decimal is enough.
        Assert.Equal(0f, car.model!.Transform.LocalPosition.X, 1);
    }

    [Fact]
    public void From_the_centre_a_change_goes_either_way_and_a_running_change_is_not_interrupted()
    {
        var seen = new HashSet<CitizenCar.SetLine>();
        var car = Settled(100f);
        for (int i = 0; i < 30; i++)
        {
            PutInLane(car, CitizenCar.SetLine.Center);
            // The flag is cleared by hand, since a change still marked as running from the last
            // round would make the next ChangeLine do nothing.
            car._Changing = false;
            car.ChangeLine();
            seen.Add(car.currentLine);
            var target = car.currentLine;
            car.ChangeLine(); // ignored: a change is running
            Assert.Equal(target, car.currentLine);
        }
        // Sorted first, because a HashSet promises no order. Thirty rounds make it very unlikely
        // that one side fails to turn up.
        Assert.Equal(new[] { CitizenCar.SetLine.Left, CitizenCar.SetLine.Right }, seen.OrderBy(l => l));
    }

    /// <summary>
    /// Every ten seconds of racing an even draw: on a hit the indicator lights on the side of the lane to come, the car
    /// holds its lane while it shows, and moves half a second later with the indicator still on that side.
    /// </summary>
    [Fact]
    public void Every_ten_seconds_of_racing_a_rival_signals_then_changes_lane_with_even_odds()
    {
        // Long enough for the whole run: 200 s at the full speed of 30 is 6000 units, so the car
        // can't reach the end, where lane changes stop.
        var longRoad = Road(20000f, new Vector3(-40f, 0f, 0f), "Long");
        var car = Racer(longRoad, 100f);
        Frames(1);
        Run(3f);
        Assert.False(car._Changing); // nothing happens before the start
        Assert.Equal(TurnSignals.Side.None, car.signals!.Showing);
        Gm.StartAI = true;
        var changedAt = new List<float>();
        bool was = false;
        var lane = car.currentLine;
        float x = car.xValue;
        for (float t = 0f; t < 200f; t += Frame)
        {
            PlayerSlider.Value = AiSlider.Value; // keep the rubber band quiet
            Frames(1);
            if (car._Changing && !was)
            {
                changedAt.Add(t);
                // This branch runs on the first frame of a change. x still holds the position from
                // the frame before, so the expected side is worked out from where the car was
                // while it signalled.
                Assert.Equal(ExpectedSide(x, car.currentLine), car.signals.Showing);
                // The lamp must have shown for the full wait when the move begins; the slack of
                // one and a half frames covers a timer that is noticed at the next frame.
                Assert.InRange(car.signals.LitSeconds, CitizenCar.SignalSeconds, CitizenCar.SignalSeconds + 1.5f * Frame);
            }
            else if (!car._Changing)
            {
                Assert.Equal(lane, car.currentLine); // a signalling car keeps to its lane
                if (car.signals.Showing != TurnSignals.Side.None) Assert.Equal(x, car.xValue, 3);
            }
            // Lane, position and flag are stored after the checks, so the next pass compares with
            // the previous frame.
            was = car._Changing;
            lane = car.currentLine;
            x = car.xValue;
        }
        // 200 s hold 20 beats, and even odds make about 10 changes. The wide limits keep an
        // unlucky run of draws from failing the test.
        Assert.InRange(changedAt.Count, 4, 16); // 20 draws of one half
        float wait = CitizenCar.SignalSeconds;
        // Takes off the signal wait and measures the distance to the nearest multiple of ten. With
        // a wait of 0.5, a change at 20.5 gives 20.0 - 10 * 2 = 0, and two frames either way are
        // allowed.
        Assert.All(changedAt, t => Assert.InRange(t - wait - 10f * MathF.Round((t - wait) / 10f), -2 * Frame, 2 * Frame)); // half a second after the beat
        Assert.True(changedAt[0] > 10f);
    }

    /// <summary>The indicator on the side of the body the move goes to (lane x grows to the body's right).</summary>
    static TurnSignals.Side ExpectedSide(float fromX, CitizenCar.SetLine to)
    {
        // Moving from the left lane to the centre raises x to 0 and so gives Right; from the right
        // lane the same target lowers x and gives Left.
        float toX = to switch { CitizenCar.SetLine.Left => RoadSegment.LeftLane, CitizenCar.SetLine.Right => RoadSegment.RightLane, _ => 0f };
        return toX < fromX ? TurnSignals.Side.Left : TurnSignals.Side.Right;
    }

    [Theory]
    [InlineData(CitizenCar.SetLine.Left, TurnSignals.Side.Right)]
    [InlineData(CitizenCar.SetLine.Right, TurnSignals.Side.Left)]
    public void A_signalled_change_waits_half_a_second_and_then_the_light_goes_out_in_the_new_lane(CitizenCar.SetLine from, TurnSignals.Side side)
    {
        var car = Settled(100f);
        PutInLane(car, from);
        car.SignalChange();
        Assert.Equal((side, true), (car.signals!.Showing, car.signals.LampOn));
        // Stops two frames short of the wait, when the car must still be in its old lane. The
        // three frames that follow carry it one frame past the wait, so the change has to start
        // within that narrow window.
        Run(CitizenCar.SignalSeconds - 2 * Frame);
        Assert.Equal((from, false), (car.currentLine, car._Changing));
        Run(3 * Frame);
        Assert.Equal((CitizenCar.SetLine.Center, true, side), (car.currentLine, car._Changing, car.signals.Showing));
        Run(1.5f);
        Assert.Equal(TurnSignals.Side.None, car.signals.Showing);
        Assert.Equal(0f, car.xValue, 1);
    }

    [Fact]
    public void A_car_ahead_during_a_signal_takes_the_signalled_lane_at_once()
    {
        var car = Settled(100f);
        for (int i = 0; i < 12; i++)
        {
            PutInLane(car, CitizenCar.SetLine.Center);
            // Running flag and lamp are reset by hand so that every round starts a fresh signal
            // from the centre.
            car._Changing = false;
            car.signals!.Off();
            car.SignalChange();
            var signalled = car.pendingLine!.Value;
            var side = car.signals.Showing;
            Frames(2);
            // From the centre either side is possible, so a new draw here could contradict the
            // lamp. ChangeLine has to use up pendingLine and leave it null; twelve rounds make a
            // stray draw likely to show.
            car.ChangeLine(); // the look-ahead's swerve
            Assert.Equal((signalled, true, side), (car.currentLine, car._Changing, car.signals.Showing));
            Assert.Null(car.pendingLine);
        }
    }

    [Fact]
    public void A_finishing_rival_drops_a_pending_signal()
    {
        var car = Settled(100f);
        PutInLane(car, CitizenCar.SetLine.Left);
        car.SignalChange();
        car.OnEndReached();
        Assert.Equal(TurnSignals.Side.None, car.signals!.Showing);
        // Twice the length of the signal wait, so a change still pending would have happened by
        // now.
        Run(1f);
        Assert.Equal((CitizenCar.SetLine.Left, false), (car.currentLine, car._Changing));
    }

    [Fact]
    public void A_finished_rival_changes_lane_no_more()
    {
        var final = Road(5000f, new Vector3(60f, 0f, 0f), "FinalAiPoint");
        var level = new GameObject(G, "Level");
        level.SetActive(false);
        level.AddComponent<LevelPaths>().levelPaths = new Paths { finalAiPoint = final };
        Gm.currentPath = level.GetComponent<LevelPaths>();

        // The car starts 10 units from the end of its road and at 30 units a second gets there in
        // about a third of a second, well inside the two seconds run below.
        var car = Racer(Road(60f, new Vector3(30f, 0f, 0f), "Short"), 50f);
        Frames(1);
        Gm.StartAI = true;
        Run(2f);
        Assert.NotNull(car.nextSpline);
        Assert.False(car.IsInvoking(nameof(CitizenCar.RandomChangeLine)));
        var lane = car.currentLine;
        // A hundred seconds cover ten beats of the lane draw, so a draw that still ran would
        // almost surely move the car. The final road is 5000 long, and at 30 a second the car
        // covers no more than 3000 of it.
        for (int i = 0; i < 10; i++)
        {
            Run(10f);
            Assert.False(car._Changing);
            Assert.Equal(lane, car.currentLine);
        }
    }

    [Fact]
    public void A_car_ahead_in_the_lane_makes_the_racer_change_lane_at_avoiding_speed()
    {
        var car = Settled(100f);
        PutInLane(car, CitizenCar.SetLine.Left);
        var blocker = new GameObject(G, "Blocker") { Layer = CitizenCar.CarLayer };
        // Placed from the model and not the carrier, because the lane offset is on the model; ten
        // units ahead along z puts the blocker in the racer's own lane.
        blocker.Transform.Position = car.model!.Transform.Position + new Vector3(0f, 0f, 10f);
        blocker.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 2f, 2f));
        Frames(1);
        Assert.Equal(CitizenCar.SetLine.Center, car.currentLine);
        Assert.Equal(25f, car.follower!.FollowSpeed);
        Assert.Equal(20f, car.baseSpeed);
        // the swerve cannot wait: it lights the indicator towards the centre as it starts
        Assert.Equal((TurnSignals.Side.Right, true), (car.signals!.Showing, car.signals.LampOn));
        // At most one frame of light: the swerve starts together with the lamp, and the position
        // checked next has already left the lane.
        Assert.InRange(car.signals.LitSeconds, 0f, Frame);
        Assert.NotEqual(RoadSegment.LeftLane, car.xValue);
    }

    [Fact]
    public void The_first_racer_home_loses_the_run_and_a_later_one_changes_nothing()
    {
        var final = Road(40f, new Vector3(0f, 0f, 50f), "FinalAiPoint");
        var level = new GameObject(G, "Level");
        level.SetActive(false);
        var lp = level.AddComponent<LevelPaths>();
        lp.levelPaths = new Paths { finalAiPoint = final };
        Gm.currentPath = lp;

        var shortRoad = Road(50f, new Vector3(10f, 0f, 0f), "Short");
        // The first car has 10 units to go and finishes in about 0.33 s, inside the first run of
        // 0.5 s. The second has 45, about 1.5 s at 30, so it comes home during the later two
        // seconds.
        var first = Racer(shortRoad, 40f, "First");
        var second = Racer(shortRoad, 5f, "Second");
        Frames(1);
        // In separate lanes neither car lies straight ahead of the other, so no swerve changes
        // their speeds.
        PutInLane(first, CitizenCar.SetLine.Left);
        PutInLane(second, CitizenCar.SetLine.Right);
        Gm.StartAI = true;
        Run(0.5f);
        Assert.Same(final, first.nextSpline);
        Assert.Same(final, first.follower!.Spline);
        Assert.Null(first.GetComponentInChildren<citizenModelTrigger>(true));
        Assert.Equal(GameManagerLocal.GameStatus.lost, Gm.currentStatus);

        // The status is overwritten by hand so that a second loss would be visible: if the later
        // finisher set it again, it would read lost at the end.
        Gm.currentStatus = GameManagerLocal.GameStatus.win;
        Run(2f);
        Assert.Same(final, second.nextSpline);
        Assert.Equal(GameManagerLocal.GameStatus.win, Gm.currentStatus);
    }

    [Fact]
    public void A_racer_whose_road_is_gone_removes_itself()
    {
        var temporary = Road(100f, new Vector3(30f, 0f, 0f), "Temporary");
        var car = Racer(temporary, 10f);
        Frames(1);
        G.Destroy(temporary.GameObject);
        // Two frames give the road time to go and the car time to find it missing.
        Frames(2);
        Assert.False(car.Alive());
    }

    [Fact]
    public void Lane_statistics_count_the_racers_per_lane()
    {
        var stats = Pool.AddComponent<carPoolStats>();
        var cars = new[] { Settled(100f), Settled(200f), Settled(300f) };
        PutInLane(cars[0], CitizenCar.SetLine.Left);
        PutInLane(cars[1], CitizenCar.SetLine.Center);
        PutInLane(cars[2], CitizenCar.SetLine.Center);
        // The counts are read after 2.1 s, long before the ten-second lane draw could move a car
        // out of the lane it was put in.
        Run(2.1f);
        Assert.Equal((1, 2, 0), (stats.carsInLeftRow, stats.carsInMiddleRow, stats.carsInRightRow));
    }
}

/// <summary>
/// Covers the detector that thins out three rivals side by side. Its list holds models, while
/// removal takes away the car object above the model, which is why the tests check the parents.
/// </summary>
public class RivalCrowdingTests : RoadFixture
{
    /// <summary>A detector on its own rival, and three other rivals' bodies on its list.</summary>
    (threeInRowDetector Detector, GameObject Own, GameObject[] Others) Crowd()
    {
        var own = new GameObject(G, "Own");
        // The detector hangs under its own car, so removing that car takes the detector with it.
        var detector = new GameObject(G, "Detector", own.Transform).AddComponent<threeInRowDetector>();
        var others = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            others[i] = new GameObject(G, "Rival " + i);
            var model = new GameObject(G, "Model", others[i].Transform) { Tag = Tags.CitizenCar };
            detector.carsInRow.Add(model);
        }
        return (detector, own, others);
    }

    [Theory]
    [InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5), InlineData(6)]
    public void Three_on_the_list_remove_one_car_at_once_and_then_rest(int seed)
    {
        G.Random.Reseed(seed);
        var (detector, own, others) = Crowd();
        Frames(1);
        Frames(1);
        bool ownGone = !own.Alive();
        int othersGone = others.Count(o => !o.Alive());
        // The first entry is spared under every seed tried here; the car removed is the detector's
        // own or one of the other two.
        Assert.True(others[0].Alive());
        Assert.Equal(1, (ownGone ? 1 : 0) + othersGone);
        if (!ownGone)
        {
            // Two entries left is below three, so the ten extra frames must remove nobody else. If
            // its own car went, the detector went too and there is nothing more to watch.
            Assert.Equal(2, detector.carsInRow.Count);
            Frames(10);
            Assert.Equal(1, others.Count(o => !o.Alive()));
        }
    }

    [Fact]
    public void Both_outcomes_occur_and_gone_entries_still_count()
    {
        int own = 0, other = 0;
        for (int seed = 1; seed <= 30; seed++)
        {
            G.Random.Reseed(seed);
            var (_, o, _) = Crowd();
            Frames(2);
            // The own car still being alive means that one of the others was taken, since one car
            // goes per crowd.
            if (o.Alive()) other++; else own++;
        }
        // Three equally likely outcomes would give about 10 and 20 over thirty seeds; the limits
        // sit well below that.
        Assert.True(own > 3 && other > 6);

        G.Random.Reseed(3);
        var (detector, ownCar, others) = Crowd();
        // Destroys two listed models but not their parent cars. The dead entries stay on the list
        // and keep it at three, so the detector goes on drawing; a draw that hits one of them has
        // no effect, and 40 frames leave time for its own car to come up.
        G.DestroyImmediate(detector.carsInRow[1]);
        G.DestroyImmediate(detector.carsInRow[2]);
        Frames(40);
        Assert.False(ownCar.Alive()); // only the draw of its own car can act
        Assert.All(others, o => Assert.True(o.Alive()));
    }

    [Fact]
    public void Rival_bodies_entering_the_trigger_are_listed_every_time_they_enter()
    {
        var own = new GameObject(G, "Own");
        var detectorObject = new GameObject(G, "Detector", own.Transform);
        detectorObject.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(6f, 2f, 3f); });
        var detector = detectorObject.AddComponent<threeInRowDetector>();
        var other = new GameObject(G, "Other");
        var model = new GameObject(G, "Model", other.Transform) { Tag = Tags.CitizenCar };
        model.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        model.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(2f, 1.4f, 4f); });
        var untagged = new GameObject(G, "Untagged");
        untagged.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        untagged.AddComponent<BoxCollider>(b => b.Size = Vector3.One);

        Frames(2);
        // The detector box and both bodies overlap at the origin from the start. The model is
        // listed once and the untagged body is left out, so the tag decides.
        Assert.Equal(new[] { model }, detector.carsInRow);
        model.Transform.Position = new Vector3(0f, 0f, 20f);
        Frames(2);
        model.Transform.Position = Vector3.Zero;
        Frames(2);
        // Leaving did not take the model off the list and coming back added it again, so one car
        // can fill two places.
        Assert.Equal(new[] { model, model }, detector.carsInRow);
    }
}
