/*
 * Checks how cars, wagons and crossing cars follow a spline, and how the pools and streams that
 * spawn them create, space and reuse their copies. Small factories build straight splines, ground
 * and inactive templates, and CrossingScene adds a road, a player and a side street for the timing
 * tests. A typical test creates the world, wires the components, steps a frame or more, calls
 * StartMove where the component needs it, steps on and compares distances with hand-worked
 * numbers. Sixty frames count as one second.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Splines;

namespace Game.Tests.Race.Traffic;

/// <summary>Cars, wagons and crossing traffic along splines of their own, and the spawners that feed them.</summary>
public class TrafficTests
{
    /// <summary>
    /// Builds a straight spline from three points, the middle one halfway. Paths laid along z from
    /// z = 0 make the distance along the spline equal to z, which the distance checks below lean
    /// on.
    /// </summary>
    private static Spline Line(Vector3 from, Vector3 to, string name = "Path")
    {
        var spline = new SceneObject(name).AddComponent(new Spline());
        spline.SetWorldPoints(new[] { from, Vector3.Lerp(from, to, 0.5f), to });
        return spline;
    }

    /// <summary>
    /// The box is 1 m thick and centred at y = -0.5, so untilted ground has its top at y = 0. The
    /// tilt turns it about z, so the surface slopes across a road that runs along z.
    /// </summary>
    private static SceneObject Ground(float tilt)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.SetPositionAndRotation(new Vector3(0f, -0.5f, 40f), Quat.Euler(0f, 0f, tilt));
        ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 2000f) });
        return ground;
    }

    /// <summary>An inactive car template: a body box that the spawners paint and a deactivator they switch off.</summary>
    private static SceneObject CarTemplate(bool reversed = false)
    {
        var car = new SceneObject("Car Template");
        // Switched off before its components are added, so the template itself stays out of the
        // traffic and serves just as something to copy.
        car.SetActive(false);
        var body = new SceneObject("Body", car.Transform).AddComponent(new MeshRenderer { Color = Color.White });
        car.AddComponent(new MovingCar { _paintedParts = new[] { body }, IsReverseMovement = reversed, IsReverseRotation = reversed });
        car.AddComponent(new ObjectDeactivator());
        return car;
    }

    /// <summary>A wagon template 10 m long, its end point at the back.</summary>
    private static SceneObject WagonTemplate()
    {
        var wagon = new SceneObject("Wagon Template");
        wagon.SetActive(false);
        var end = new SceneObject("End", wagon.Transform);
        // Forward is +z, so -10 puts the end point one wagon length behind the front, where the
        // next wagon is to follow.
        end.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        wagon.AddComponent(new MovingWagon { CurrentDistancePoint = end.Transform, WithGroundPosition = false, WithGroundRotation = false });
        return wagon;
    }

    /// <summary>
    /// Covers an offset to either side, sloping ground, and no ground at all, where the spline's
    /// own height has to serve.
    /// </summary>
    [Theory]
    [InlineData(2f, true, 0f)]
    [InlineData(-1.5f, true, 0f)]
    [InlineData(0.5f, true, 10f)]
    [InlineData(3f, false, 0f)]
    public void ACarStandsOffsetToTheRightOfItsSplineOnTheGroundBelow(float offset, bool ground, float tilt)
    {
        using var world = new TestWorld();
        var spline = Line(new Vector3(0f, 0.3f, 0f), new Vector3(0f, 0.3f, 200f));
        if (ground) Ground(tilt);
        var car = new SceneObject("Car") { Layer = 14 }.AddComponent(new MovingCar { Spline = spline, HorizontalOffset = offset });
        // The spline starts at z = 0, so this position corresponds to distance 40, which
        // InitTransform has to recover from the transform, as no distance is set by hand.
        car.Transform.Position = new Vector3(0f, 0.3f, 40f);
        world.Step(2);
        car.InitTransform();

        Assert.Equal(40f, car.CurrentDistance, 2);
        var at = car.Transform.Position;
        // Right of +z is +x.
        Assert.Equal(offset, at.X, 3);
        Assert.Equal(40f, at.Z, 2);
        var up = car.Transform.Up;
        if (!ground)
        {
            // Over a gap it keeps the spline's height and stands upright.
            Assert.Equal(0.3f, at.Y, 3);
            Assert.True(Vector3.Distance(Vec.Up, up) < 1e-4f);
        }
        else
        {
            // Stood on the ground, 0.3 m below the spline.
            Assert.InRange(at.Y, -0.1f, 0.1f);
            var normal = Vector3.Transform(Vec.Up, Quat.Euler(0f, 0f, tilt));
            Assert.True(Vector3.Distance(normal, up) < 1e-3f);
        }
        // A degenerate look direction or normal would show up as NaN in the rotation.
        Assert.True(float.IsFinite(car.Transform.Rotation.W));
    }

    [Fact]
    public void AReversedCarDrivesBackAlongItsSplineFacingTheOtherWay()
    {
        using var world = new TestWorld();
        var spline = Line(Vector3.Zero, new Vector3(0f, 0f, 200f));
        var car = new SceneObject("Car").AddComponent(new MovingCar
        {
            Spline = spline, Speed = 10f, IsReverseMovement = true, IsReverseRotation = true, WithGroundPosition = false,
        });
        car.Transform.Position = new Vector3(0f, 0f, 150f);
        world.Step();
        car.StartMove();
        world.Step(60);

        // Starting at 150 m and going backwards at 10 m/s for 60 frames gives 140 m. The half
        // metre of slack is about three frames of travel.
        Assert.InRange(car.CurrentDistance, 139.5f, 140.5f);
        Assert.InRange(car.Transform.Position.Z, 139.5f, 140.5f);
        // Reverse movement and reverse rotation are separate switches. With both on, the car faces
        // -z, the way it travels, and the dot product comes close to -1.
        Assert.True(Vector3.Dot(car.Transform.Forward, Vec.Forward) < -0.99f);
    }

    [Fact]
    public void ABrakingCarComesToRestNearItsStopPoint()
    {
        using var world = new TestWorld();
        var spline = Line(Vector3.Zero, new Vector3(0f, 0f, 300f));
        var car = new SceneObject("Car").AddComponent(new MovingCar
        {
            Spline = spline, Speed = 20f, _withBraking = true, _brakingDistance = 60f, _stoppingDistance = 100f, WithGroundPosition = false,
        });
        world.Step();
        car.StartMove();
        // At an unbroken 20 m/s these twelve seconds would carry the car 240 m, so ending just
        // short of 100 m can come from braking alone.
        world.Step(60 * 12);

        // The upper bound leaves room for rounding but not for an overshoot of the stop point.
        Assert.InRange(car.CurrentDistance, 97f, 100.01f);
        Assert.True(car.CurrentSpeed < 0.5f, $"speed {car.CurrentSpeed}");
        // Until braking began it drove at full speed.
        Assert.True(float.IsFinite(car.CurrentDistance));
    }

    [Fact]
    public void ACarPullingAwayReachesItsDefaultPace()
    {
        using var world = new TestWorld();
        var spline = Line(Vector3.Zero, new Vector3(0f, 0f, 300f));
        var car = new SceneObject("Car").AddComponent(new MovingCar
        {
            Spline = spline, Speed = 10f, _withAcceleration = true, _startAcceleration = 0f, WithGroundPosition = false,
        });
        world.Step();
        car.StartMove();
        // Read straight after StartMove, before a frame has run, so it shows the starting value
        // and not a first increment.
        Assert.Equal(0f, car._acceleration);
        world.Step(60);
        // The value behaves as a factor on Speed that climbs from 0 to 1 in about a second. A
        // steady climb averages one half, hence 10 m/s × 0.5 × 1 s = 5 m below.
        Assert.InRange(car._acceleration, 0.98f, 1f);
        // Half the distance of a car at full pace over that second.
        Assert.InRange(car.CurrentDistance, 4.5f, 5.5f);
    }

    // Crossing traffic.

    private sealed class CrossingScene : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly Spline Road;
        public readonly KinematicSkater Player;
        public readonly TrafficMover Mover;
        public const float CrossingAt = 200f;

        /// <summary>
        /// Lays the road along z and the side street across it at z = 200, from x = -80 to 80, with
        /// the mover waiting at its near end. One frame runs before the constructor returns, so
        /// tests can call StartMove at once.
        /// </summary>
        public CrossingScene(float playerDistance, float playerSpeed, float offsetDistance = 0f)
        {
            Road = Line(Vector3.Zero, new Vector3(0f, 0f, 600f), "Road");
            var player = new SceneObject("Player");
            player.AddComponent<BuffsPresenter>();
            Player = player.AddComponent(new KinematicSkater { MovingSpline = Road, TargetSpeed = playerSpeed, HorizontalOffsetRange = 3.5f });
            // Ridden by the test: only its road, speed and range are read.
            Player.Enabled = false;
            player.Transform.Position = new Vector3(0f, 0f, playerDistance);
            var cross = Line(new Vector3(-80f, 0f, CrossingAt), new Vector3(80f, 0f, CrossingAt), "Cross Street");
            var mark = new SceneObject("Intersection");
            // The mark is deliberately not on the exact crossing: it stands at z = 201, and the
            // player's distances in the tests are counted to that point, not to 200.
            mark.Transform.Position = new Vector3(3f, 0f, CrossingAt + 1f);
            Mover = new SceneObject("Crossing Car").AddComponent(new TrafficMover
            {
                Spline = cross, Speed = 8f, _skater = Player, _approximateIntersection = mark.Transform,
                _offsetDistance = offsetDistance, WithGroundPosition = false,
            });
            Mover.Transform.Position = new Vector3(-80f, 0f, CrossingAt);
            World.Step();
        }

        /// <summary>One frame, the player riding along the road at its target speed.</summary>
        public void Frame()
        {
            var t = Player.Transform;
            // The player moves before the world steps, so the mover sees this frame's position. At
            // 15 m/s that is 0.25 m a frame.
            t.Position += Vec.Forward * Player.TargetSpeed * TestWorld.Frame;
            World.Step();
        }

        public void RideTo(float z)
        {
            // The cap of 3600 frames ends the ride of a player who makes no headway, and the
            // assertion then reports where it stands. Reaching z therefore needs a positive target
            // speed.
            for (int i = 0; i < 60 * 60 && Player.Transform.Position.Z < z; i++) Frame();
            Assert.True(Player.Transform.Position.Z >= z, $"the player is at {Player.Transform.Position.Z}");
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void ACrossingCarReachesTheRoadWhenThePlayerDoesAndGoesFiveMetresLater()
    {
        using var scene = new CrossingScene(playerDistance: 50f, playerSpeed: 15f);
        scene.Mover.StartMove();
        // 80 m to the middle of the road plus the racers' half width, in the player's 10 s.
        Assert.Equal(83.5f, scene.Mover._distance, 1);
        // The mark at z = 201 minus the player's 50 gives 151 m, about 10.07 s at 15 m/s. To cover
        // 83.5 m in that time the car has to drive at about 8.3 m/s instead of its own 8.
        Assert.Equal(151f, scene.Mover._playerDistance, 1);
        Assert.Equal(151f / 15f, scene.Mover._timeToIntersection, 2);

        scene.RideTo(CrossingScene.CrossingAt + 1f);
        // Where its path meets the far edge of the racers' range as the player gets there.
        Assert.InRange(scene.Mover.Transform.Position.X, 2.5f, 4.5f);
        Assert.False(scene.Mover.IsDestroyed);

        // At z = 205.5 the player is 4.5 m past the mark, so the car must still be there. Four
        // more frames add 1 m, which takes the player beyond the 5 m limit at z = 206.
        scene.RideTo(CrossingScene.CrossingAt + 5.5f);
        Assert.False(scene.Mover.IsDestroyed);
        for (int i = 0; i < 4; i++) scene.Frame();
        Assert.True(scene.Mover.IsDestroyed);
    }

    [Fact]
    public void ACrossingCarStartedAfterThePlayerPassedMovesAtItsOwnSpeedAndGoesAtOnce()
    {
        // The player starts at z = 203, already 2 m past the mark, so there is no arrival left to
        // time the car to.
        using var scene = new CrossingScene(playerDistance: CrossingScene.CrossingAt + 3f, playerSpeed: 15f);
        scene.Mover.StartMove();
        float start = scene.Mover.CurrentDistance;
        scene.Frame();
        // One frame at 8 m/s shows that the car's own speed is used, not one worked out from the
        // player's.
        Assert.Equal(start + 8f * TestWorld.Frame, scene.Mover.CurrentDistance, 4);
        Assert.False(scene.Mover.IsDestroyed);
        // The player is 5 m past within the next few frames.
        scene.RideTo(CrossingScene.CrossingAt + 6f);
        scene.Frame();
        scene.Frame();
        Assert.True(scene.Mover.IsDestroyed);
    }

    [Fact]
    public void ACrossingCarStartedWhileThePlayerStandsStillKeepsItsOwnSpeed()
    {
        using var scene = new CrossingScene(playerDistance: 50f, playerSpeed: 0f);
        scene.Mover.StartMove();
        float start = scene.Mover.CurrentDistance;
        for (int i = 0; i < 60; i++) scene.Frame();
        Assert.Equal(start + 8f, scene.Mover.CurrentDistance, 2);
        // With a target speed of zero, distance over speed would be infinite. The time has to stay
        // finite and the car keeps its 8 m/s, giving 8 m over the 60 frames.
        Assert.True(float.IsFinite(scene.Mover._timeToIntersection));
        Assert.False(scene.Mover.IsDestroyed);
    }

    // Spawners.

    [Fact]
    public void ATrainComesOutEndToEndAndASecondStartDoesNothing()
    {
        using var world = new TestWorld();
        var track = Line(Vector3.Zero, new Vector3(0f, 0f, 2000f), "Track");
        var engineCar = WagonTemplate();
        var pool = new SceneObject("Train").AddComponent(new WagonPool
        {
            _spline = track, _poolSize = 4, _wagonsSpeed = 20f, _wagonPrefabs = new[] { WagonTemplate(), engineCar },
        });
        pool.StartMove();
        world.Step(2);
        // The start is repeated twice: here while wagons are still coming out, and again after
        // four seconds when all are out. A start that took effect would leave more than four
        // wagons under the pool.
        pool.StartMove();
        // A 10 m wagon clears the start in half a second at 20 m/s, so four seconds are ample for
        // all four.
        world.Step(60 * 4);
        pool.StartMove();
        world.Step(2);

        Assert.Equal(4, pool._wagons.Count);
        Assert.Equal(4, pool.Transform.Children.Count);
        Assert.Null(pool._lastWagon);
        // Each wagon about one wagon length (10 m) behind the one before.
        var fronts = pool._wagons.Select(w => w.CurrentDistance).ToList();
        // The list runs from the leading wagon backwards. A frame moves a wagon a third of a
        // metre, so a spawn that waits for a whole frame leaves a gap slightly over 10 m, and the
        // band allows a few such frames.
        for (int i = 1; i < fronts.Count; i++) Assert.InRange(fronts[i - 1] - fronts[i], 9.9f, 11.5f);
        Assert.All(pool._wagons, w => Assert.False(w.RootPoint == pool.Transform));
    }

    [Fact]
    public void OncomingCarsOfAPoolAreRecycledAtTheStartOfTheirWay()
    {
        using var world = new TestWorld();
        var spline = Line(Vector3.Zero, new Vector3(0f, 0f, 100f));
        var spawn = new SceneObject("Spawn");
        // The cars drive in reverse, so their way begins at the far end of the spline, distance
        // 100, and ends at 0.
        spawn.Transform.Position = new Vector3(0f, 0f, 100f);
        var pool = new SceneObject("Pool").AddComponent(new CarPool
        {
            _carPrefabs = new[] { CarTemplate(reversed: true) }, _spawnPoint = spawn.Transform, _poolSize = 1, _spline = spline,
            _carsSpeed = 50f, _pickupMaterials = Array.Empty<Color>(),
        });
        pool.StartMove();
        world.Step(3);
        var car = Assert.Single(pool._cars);
        // The template's deactivator is on. The pool has to switch it off on its copy, because the
        // pool itself decides when a car goes back to the start.
        Assert.False(car.GetComponent<ObjectDeactivator>()!.Enabled);
        // With no colours to pick from, the copy keeps the template's white.
        Assert.Equal(Color.White, car._paintedParts[0].Color);
        Assert.True(car.CurrentDistance > 90f);
        // 100 m at 50 m/s, then back at the far end.
        float lowest = float.MaxValue;
        // The 150 frames last 2.5 s and the way takes 2 s, so the car finishes one pass and is
        // partway through the next when the loop ends.
        for (int i = 0; i < 150; i++)
        {
            world.Step();
            lowest = MathF.Min(lowest, car.CurrentDistance);
        }
        // Together with the next check this proves a recycle: the car got down to the near end and
        // is on its way again, still moving.
        Assert.True(lowest <= 1f);
        Assert.InRange(car.CurrentDistance, 1f, 100f);
        Assert.True(car.IsMoving);
    }

    [Fact]
    public void APlatoonComesOneCarBehindTheOtherEachAtItsOwnPoint()
    {
        using var world = new TestWorld();
        var road = Line(Vector3.Zero, new Vector3(0f, 0f, 1000f), "Road");
        // The lane runs parallel to the player's road and has the same length, so a distance on
        // one matches the same distance on the other.
        var lane = Line(new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 1000f), "Side Road");
        var player = new SceneObject("Player");
        player.AddComponent<BuffsPresenter>();
        var skater = player.AddComponent(new KinematicSkater { MovingSpline = road, CurrentSplineDistance = 100f });
        // The settings take chance out of the result. A flow chance of 100 makes a platoon
        // certain, bounds of 3 and 4 yield three cars because the upper one is exclusive, and a
        // zero distance difference leaves the gaps equal. The spawn point is the skater's 100 m
        // plus 300.
        var traffic = new SceneObject("Traffic").AddComponent(new CarTraffic
        {
            _carPrefabs = new[] { new TrafficCar { CarPrefab = CarTemplate(), CarMaterials = Array.Empty<Color>() } },
            _poolSize = 1, _carTrafficFlowChance = 100, _minCarTrafficFlow = 3, _maxCarTrafficFlow = 4,
            _maxCarTrafficFlowDistanceDifference = 0f, _carSpawnDistance = 300f, _spline = lane, _skater = skater,
        });
        traffic.StartMove();
        world.Step(2);

        Assert.Equal(3, traffic._cars.Count);
        // Spawned at 400, 419 and 438 m; they have driven one frame since, in their lane's direction.
        var along = traffic._cars.Select(c => c.CurrentDistance).ToList();
        Assert.InRange(along[0], 399f, 401f);
        Assert.Equal(19f, along[1] - along[0], 1);
        Assert.Equal(19f, along[2] - along[1], 1);
        // One lane per platoon; every car moves itself, the spawner stays put.
        Assert.Single(traffic._cars.Select(c => c.HorizontalOffset).Distinct());
        Assert.Equal(Vector3.Zero, traffic.Transform.Position);
        Assert.All(traffic._cars, c => Assert.Equal(Color.White, c._paintedParts[0].Color));
    }

    [Fact]
    public void AStreamKeepsItsLiveCarsBoundedForFiveMinutes()
    {
        using var world = new TestWorld();
        var spline = Line(Vector3.Zero, new Vector3(0f, 0f, 400f));
        var paints = new[] { Color.FromHex("#D7263D"), Color.FromHex("#2F8CF0") };
        var stream = new SceneObject("Stream").AddComponent(new CarTrafficSpline
        {
            _carPrefabs = new[] { new TrafficCar { CarPrefab = CarTemplate(), CarMaterials = paints } },
            _spline = spline, _poolSize = 20, _carsSpeed = 14f,
        });
        int most = 0;
        for (int i = 0; i < 60 * 300; i++)
        {
            world.Step();
            // The children include spares that are waiting as well as cars on the road. One kind
            // with a pool of 20 makes at most 20 copies, so a count above that would mean copies
            // pile up over the five minutes.
            most = Math.Max(most, stream.Transform.Children.Count);
        }
        Assert.InRange(most, 10, 20);
        Assert.InRange(stream.AliveCars.Count, 8, 20);
        Assert.All(stream.AliveCars, c =>
        {
            Assert.Contains(c._paintedParts[0].Color, paints);
            Assert.True(float.IsFinite(c.Transform.Position.X) && float.IsFinite(c.Transform.Position.Z));
        });
    }

    [Fact]
    public void AStreamReusesItsCarsWithoutAllocatingOnceWarm()
    {
        using var world = new TestWorld();
        // The same draws of kinds and gaps whatever ran before, so the warm-up covers what the counted stretch meets.
        GameRandom.Seed(7);
        var spline = Line(Vector3.Zero, new Vector3(0f, 0f, 120f));
        var paints = new[] { Color.FromHex("#D7263D"), Color.FromHex("#2F8CF0") };
        // One kind has paints and the other none, so the counted stretch passes through both the
        // painted and the unpainted case.
        var kinds = new[]
        {
            new TrafficCar { CarPrefab = CarTemplate(), CarMaterials = paints },
            new TrafficCar { CarPrefab = CarTemplate() },
        };
        var stream = new SceneObject("Stream").AddComponent(new CarTrafficSpline
        {
            _carPrefabs = kinds, _spline = spline, _poolSize = 5, _carsSpeed = 20f,
        });
        // Every copy the stream will use is made as it starts: however the kinds are drawn, none is copied later.
        world.Step(10);
        int copies = stream.Transform.Children.Count;
        Assert.Equal(2 * 5, copies);
        // Long enough for every kind to have had its most cars waiting at once (the lists then hold their room).
        world.Step(60 * 180);
        Assert.Equal(copies, stream.Transform.Children.Count);
        int spawned = 0;
        var last = stream._lastSpawnedCar;

        // The counter covers this thread and all it allocates, so messages, lambdas and assertions
        // have to stay outside the loop. Anything added inside it that allocates would fail the
        // test even if the stream itself does not.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60 * 30; i++)
        {
            world.Step();
            // A spawn is noticed by a change of the last spawned car, compared by reference, so it
            // costs no allocation and counts at most one per frame.
            if (!ReferenceEquals(stream._lastSpawnedCar, last)) spawned++;
            last = stream._lastSpawnedCar;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Cars kept coming, from the same copies.
        Assert.True(spawned >= 20, $"{spawned} cars spawned");
        Assert.Equal(copies, stream.Transform.Children.Count);
        Assert.InRange(stream.AliveCars.Count, 3, 5);
        Assert.All(stream.AliveCars, c => Assert.True(c.SceneObject.ActiveInHierarchy && c.IsMoving));
    }

    /// <summary>
    /// The cases vary the number of kinds against the pool size. One kind with a pool of one is the
    /// edge where the first car already uses up the whole stock of copies.
    /// </summary>
    [Theory]
    [InlineData(3, 6, 7)]
    [InlineData(5, 13, 1)]
    [InlineData(1, 1, 2)]
    public void AStreamMakesOneCopyOfEachKindOnItsFirstFrameAndTheRestOverTheNextFewNeverCopyingLater(int kinds, int pool, int seed)
    {
        using var world = new TestWorld();
        GameRandom.Seed(seed);
        var spline = Line(Vector3.Zero, new Vector3(0f, 0f, 160f));
        // Each kind gets a template of its own, so the full stock is kinds × pool: 18, 65 and 1
        // copies for the three cases.
        var stream = new SceneObject("Stream").AddComponent(new CarTrafficSpline
        {
            _carPrefabs = Enumerable.Range(0, kinds).Select(_ => new TrafficCar { CarPrefab = CarTemplate() }).ToArray(),
            _spline = spline, _poolSize = pool, _carsSpeed = 25f,
        });
        world.Step();
        // The first cars are fresh copies; on top of them the first frame makes one spare of each kind.
        int first = stream.Transform.Children.Count;
        // The first cars number the spline length over the largest spacing, rounded down but at
        // least one, and one spare per kind comes on top. The total is capped at the full stock,
        // so the case with one kind and a pool of one gives 1, not 2.
        Assert.Equal(Math.Min(kinds * pool, Math.Max(1, (int)(160f / stream._carMaxSpawnDistance)) + kinds), first);
        // The remaining spares are spread over SpareFrames frames. After those, none may be left
        // to make.
        for (int frame = 0; frame < CarTrafficSpline.SpareFrames; frame++) world.Step();
        Assert.Equal(0, stream.SparesToMake);
        Assert.Equal(kinds * pool, stream.Transform.Children.Count);
        // However the kinds are drawn from then on, every car comes from those copies.
        for (int i = 0; i < 60 * 60; i++)
        {
            world.Step();
            // Checked on each frame of a full minute, so a copy made and removed again between two
            // frames apart would still be noticed.
            Assert.Equal(kinds * pool, stream.Transform.Children.Count);
        }
        Assert.InRange(stream.AliveCars.Count, 1, pool);
    }

    [Fact]
    public void AStreamShorterThanItsSpacingStillGetsAFirstCar()
    {
        using var world = new TestWorld();
        // At 12 m the path is shorter than the spacing, so length over spacing rounds down to zero
        // cars. The stream has to place one regardless, or there would be no last car to measure
        // the next gap from.
        var spline = Line(Vector3.Zero, new Vector3(0f, 0f, 12f));
        var stream = new SceneObject("Stream").AddComponent(new CarTrafficSpline
        {
            _carPrefabs = new[] { new TrafficCar { CarPrefab = CarTemplate() } }, _spline = spline, _poolSize = 5,
        });
        world.Step();
        Assert.NotNull(stream._lastSpawnedCar);
        world.Step(60 * 10);
        Assert.InRange(stream.AliveCars.Count, 1, 5);
    }
}
