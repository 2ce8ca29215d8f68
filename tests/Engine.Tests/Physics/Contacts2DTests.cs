/*
 * Checks which 2D contact events reach behaviours, and in which order, by running a real physics
 * world under a headless runner. A test builds its scene with Make, attaches recording behaviours,
 * advances time through the runner and then compares the journals with the expected run of enter,
 * stay and exit. The runner, its log and the world are shared by the whole test instance, and
 * xUnit makes a fresh instance for each test, so no contacts carry over. Handlers must be attached
 * before the step whose events they should hear.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Physics;

public class Contacts2DTests : IDisposable
{
    private readonly HeadlessRunner _runner;
    private readonly List<LogEntry> _log;
    private readonly Physics2DWorld _world;

    public Contacts2DTests()
    {
        _runner = TestEngine.Create(out _log);
        // The exact stay counts below, such as x2 after three steps, hold only while a frame and a
        // fixed step have the same length.
        _runner.FrameSeconds = 0.02f; // one fixed step a frame
        _world = Physics2DWorld.For(_runner.Runtime);
    }

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// The node is placed before any component is added, so a collider or body starts out at the
    /// wanted spot instead of first existing at the origin.
    /// </summary>
    private SceneObject Make(string name, Vector2 at)
    {
        var o = new SceneObject(_runner.Runtime, name);
        o.Node.Position = new Vector3(at, 0f);
        return o;
    }

    [Fact]
    public void BodyPassingThroughATriggerEntersOnceStaysAndExitsOnce()
    {
        // Without gravity the ball keeps to the x axis: 60 steps of 0.02 s at speed 10 carry it 12
        // units, from -3 to about 9, right through the gate.
        _world.Gravity = Vector2.Zero;
        var gate = Make("gate", Vector2.Zero);
        gate.AddComponent<BoxCollider2D>().IsTrigger = true;
        var gateLog = gate.AddComponent<ContactRecorder>();

        var ball = Make("ball", new Vector2(-3f, 0f));
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
        ball.AddComponent<Body2D>().Velocity = new Vector2(10f, 0f);
        var ballLog = ball.AddComponent<ContactRecorder>();

        _runner.Steps(60);

        Assert.True(ball.Node.Position.X > 3f, "the trigger does not stop the ball");
        // Runs folds repeated entries into one with a count, so three runs mean that no second
        // enter or early exit broke up the stays.
        var runs = gateLog.Runs();
        Assert.Equal(3, runs.Count);
        Assert.Equal("trigger-enter:ball", runs[0]);
        Assert.StartsWith("trigger-stay:ball x", runs[1]);
        Assert.Equal("trigger-exit:ball", runs[2]);
        // Takes the gate's own stay count and swaps the name, so both sides must have heard the
        // same number of stays without the test fixing that number.
        Assert.Equal(new[] { "trigger-enter:gate", runs[1].Replace("ball", "gate"), "trigger-exit:gate" }, ballLog.Runs());
    }

    [Fact]
    public void FallingBoxCollidesWithTheGroundAndExitsWhenLifted()
    {
        var ground = Make("ground", new Vector2(0f, -1f));
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 1f);
        var groundLog = ground.AddComponent<ContactRecorder>();

        var crate = Make("crate", new Vector2(0f, 1f));
        crate.AddComponent<BoxCollider2D>();
        crate.AddComponent<Body2D>();
        var crateLog = crate.AddComponent<ContactRecorder>();

        _runner.Steps(100);
        // The ground's centre at -1 plus half its height puts its top at -0.5, and the crate's
        // half height of 0.5 brings its centre to 0.
        Assert.InRange(crate.Node.Position.Y, -0.1f, 0.1f); // resting on the ground's top at -0.5
        Assert.Equal("collision-enter:crate", groundLog.Journal[0]);
        // Nothing but stays may follow the enter, so a crate that bounced off the ground and
        // landed again would fail here.
        Assert.All(groundLog.Journal.Skip(1), e => Assert.Equal("collision-stay:crate", e));
        Assert.Equal("collision-enter:ground", crateLog.Journal[0]);

        crate.Node.Position = new Vector3(0f, 10f, 0f); // moving the node moves the body
        _runner.Steps(2);
        Assert.Equal("collision-exit:crate", groundLog.Journal[^1]);
        Assert.Equal(1, groundLog.Journal.Count(e => e.StartsWith("collision-exit")));
        // Two steps of falling cost far less than one unit, so a height above 9 shows that the
        // body took over the node's new place and did not write its old one back.
        Assert.True(crate.Node.Position.Y > 9f);
    }

    [Fact]
    public void ContactsReachBehavioursOnTheBodyAndOnItsColliderChild()
    {
        _world.Gravity = Vector2.Zero;
        var zone = Make("zone", Vector2.Zero);
        zone.AddComponent<CircleCollider2D>().IsTrigger = true;

        var car = Make("car", new Vector2(0.2f, 0f));
        // The car has a body but no collider of its own, so an event in its log can only have come
        // through the wheel's collider.
        car.AddComponent<Body2D>();
        var carLog = car.AddComponent<ContactRecorder>();
        var wheel = Make("wheel", new Vector2(0.2f, 0f));
        wheel.Node.SetParent(car.Node);
        wheel.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var wheelLog = wheel.AddComponent<ContactRecorder>();

        _runner.Steps(3);
        Assert.Equal("trigger-enter:zone", wheelLog.Journal[0]);
        Assert.Equal("trigger-enter:zone", carLog.Journal[0]);
        // The wheel has no body, so its collider must find the one on its parent node.
        Assert.Same(car.GetComponent<Body2D>(), wheel.GetComponent<CircleCollider2D>()!.AttachedBody);
    }

    [Fact]
    public void DisabledColliderExitsAndAThrowingHandlerIsLogged()
    {
        _world.Gravity = Vector2.Zero;
        var a = Make("a", Vector2.Zero);
        a.AddComponent<BoxCollider2D>().IsTrigger = true;
        // Added ahead of the recorder on the same object, so the recorder's enter entry also shows
        // that delivery goes on after a handler has thrown.
        a.AddComponent<ThrowingTriggerHandler>();
        var aLog = a.AddComponent<ContactRecorder>();
        var b = Make("b", Vector2.Zero);
        var bCollider = b.AddComponent<BoxCollider2D>();
        b.AddComponent<Body2D>();

        _runner.Steps(3);
        // Nothing moves here: the exit has to come from the collider being switched off, in the
        // next step.
        bCollider.Enabled = false;
        _runner.Steps(3);
        // Three steps give one enter and two stays; the next three give a single exit and then
        // silence.
        Assert.Equal(new[] { "trigger-enter:b", "trigger-stay:b x2", "trigger-exit:b" }, aLog.Runs());
        Assert.Contains(_log, e => e.Severity == LogSeverity.Exception && e.Message.Contains("handler fault"));
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("grown")]
    [InlineData("moved with a static body")]
    public void StaticTriggerReachingASleepingBodyEntersIt(string how)
    {
        // Ground and crate only set the scene. What matters is that the crate has stopped being
        // simulated, so the overlap must be found from the change to the zone, not from the crate
        // moving.
        var ground = Make("ground", new Vector2(0f, -1f));
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 1f);
        var crate = Make("crate", Vector2.Zero);
        crate.AddComponent<BoxCollider2D>();
        crate.AddComponent<Body2D>();
        _runner.Steps(150); // three seconds at rest: the crate sleeps

        // At x = 5 the zone's left edge is at 4.5, well clear of the crate's right edge at 0.5.
        var zone = Make("zone", new Vector2(5f, 0f));
        var box = zone.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        if (how == "moved with a static body") zone.AddComponent<Body2D>().BodyType = BodyType2D.Static;
        var zoneLog = zone.AddComponent<ContactRecorder>();
        _runner.Steps(3);
        // The zone rests on the ground's top edge as well, so an empty journal also shows that
        // this pair without a dynamic body is not reported.
        Assert.Empty(zoneLog.Journal);

        // Growing to a width of 12 stretches the zone from -1 to 11, and moving it to 0.5 makes it
        // span 0 to 1; either way it covers part of the crate, which spans -0.5 to 0.5.
        if (how == "grown") box.Size = new Vector2(12f, 1f);
        else zone.Node.Position = new Vector3(0.5f, 0f, 0f);
        _runner.Steps(3);
        Assert.Equal(new[] { "trigger-enter:crate", "trigger-stay:crate x2" }, zoneLog.Runs());
    }

    [Fact]
    public void EveryTouchingPairIsReportedOnceAStepToBothSidesBetweenItsEnterAndExit()
    {
        var ground = Make("ground", new Vector2(0f, -1f));
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(30f, 1f);
        var journals = new List<StepJournal> { ground.AddComponent<StepJournal>() };
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            // Eight columns and five rows with gaps of 0.1 and 0.05, each row shifted by 0.3. Box
            // 13 is column 5 of row 1, at (1.8, 1.55). No two boxes touch at the start, so the
            // contacts begin during the run.
            var box = Make($"box{i}", new Vector2((i % 8) * 1.1f - 4f + (i / 8) * 0.3f, 0.5f + (i / 8) * 1.05f));
            box.AddComponent<BoxCollider2D>();
            box.AddComponent<Body2D>();
            journals.Add(box.AddComponent<StepJournal>());
            boxes.Add(box);
        }
        // A paddle sweeping through the pile keeps pairs beginning and ending in every order.
        var paddle = Make("paddle", new Vector2(-9f, 1f));
        paddle.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 1.5f);
        var paddleBody = paddle.AddComponent<Body2D>();
        paddleBody.BodyType = BodyType2D.Kinematic;
        paddleBody.Velocity = new Vector2(9f, 0f);
        journals.Add(paddle.AddComponent<StepJournal>());

        // Per pair of names, whether it touches as seen by the first.
        var touching = new Dictionary<(string, string), bool>();
        // The touching table is keyed by (self, other), so a pair has two entries, one for each
        // side's view. It lives across steps, and an exit sets the entry to false instead of
        // removing it.
        for (int step = 1; step <= 150; step++)
        {
            // The switched-off box must end its contacts without moving, and the box turned into a
            // trigger must change contacts of one kind into the other within a step.
            if (step == 60) boxes[3].GetComponent<BoxCollider2D>()!.Enabled = false;
            if (step == 80) boxes[10].GetComponent<BoxCollider2D>()!.IsTrigger = true;
            // By now the paddle has moved 0.18 a step for 99 steps, to about x = 8.8 and past the
            // pile, so it is sent back through it on a rising path.
            if (step == 100) paddleBody.Velocity = new Vector2(-9f, 2f);
            _runner.Step();
            // Journals stamp entries with the same counter while events are delivered, so this
            // value picks out exactly the events of the step just run.
            long now = _world.StepCount;

            int reported = 0;
            var seen = new Dictionary<(string, string), string>();
            foreach (var journal in journals)
            {
                foreach (var (at, phase, other) in journal.Entries.Where(e => e.Step == now))
                {
                    var key = (journal.Name, other);
                    // Several events for one pair are joined in the order they came, for example
                    // "exit,trigger-enter"; a repeated event gives a string that the switch below
                    // rejects.
                    seen[key] = seen.TryGetValue(key, out var before) ? before + "," + phase : phase;
                }
            }
            foreach (var ((self, other), phases) in seen)
            {
                bool was = touching.GetValueOrDefault((self, other));
                // One event a step, or an exit of one kind and an enter of the other.
                bool valid = phases switch
                {
                    "enter" or "trigger-enter" => !was,
                    "stay" or "trigger-stay" => was,
                    "exit" or "trigger-exit" => was,
                    "exit,trigger-enter" or "trigger-exit,enter" => was,
                    _ => false,
                };
                Assert.True(valid, $"step {now}: {self} got {phases} from {other} while {(was ? "touching" : "apart")}");
                // The other side must have heard the same phases in the same order; if it heard
                // nothing the lookup gives null and the check fails.
                Assert.Equal(phases, seen.GetValueOrDefault((other, self)));
                // "trigger-exit" ends with "exit" too, while "exit,trigger-enter" does not, so a
                // change of kind leaves the pair touching.
                touching[(self, other)] = !phases.EndsWith("exit");
                if (!phases.EndsWith("exit")) reported++;
            }
            foreach (var ((self, other), was) in touching)
                Assert.False(was && !seen.ContainsKey((self, other)), $"step {now}: {self} heard nothing of {other}, still touching");
            // The world counts a pair once, but both sides report it: 3 contacts must give 6
            // reports.
            Assert.Equal(_world.ContactCount * 2, reported);
        }
        // Keeps the loop above from passing on a scene in which no contact ended or no trigger
        // contact began.
        Assert.Contains(journals, j => j.Entries.Any(e => e.Phase == "exit"));
        Assert.Contains(journals, j => j.Entries.Any(e => e.Phase == "trigger-enter"));
    }

    [Fact]
    public void HandlersAddedOrRemovedByAHandlerMidDeliveryAreHeardAsTheComponentListNowStands()
    {
        var ground = Make("ground", new Vector2(0f, -1f));
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 1f);
        var crate = Make("crate", Vector2.Zero); // resting on the ground's top
        crate.AddComponent<BoxCollider2D>();
        crate.AddComponent<Body2D>();
        // The changer must come before the doomed recorder in the component list, so that it acts
        // on the first stay before that stay would reach the recorder.
        var changer = crate.AddComponent<ChangesHandlersOnFirstStay>();
        var doomed = crate.AddComponent<ContactRecorder>();
        changer.Doomed = doomed;

        _runner.Steps(4);
        var added = changer.Added!;
        Assert.Equal(new[] { "collision-enter:ground" }, doomed.Journal);
        // Added during the first stay's delivery, it hears that stay and every one after it.
        Assert.Equal(new[] { "collision-stay:ground x3" }, added.Runs());
    }

    [Fact]
    public void StepsRunAtTheFixedStepWhateverTheFrameLength()
    {
        // A frame of 0.05 s holds two and a half fixed steps of 0.02 s. The half must carry over
        // to the next frame, since dropping it would give 8 steps instead of 10.
        _runner.FrameSeconds = 0.05f;
        _runner.Steps(4); // 0.2 s
        Assert.Equal(10, _world.StepCount);
    }

    [Fact]
    public void PointTestFindsTheColliderUnderAWorldPoint()
    {
        var o = Make("button", new Vector2(5f, 5f));
        o.Node.LocalScale = new Vector3(2f, 1f, 1f);
        var box = o.AddComponent<BoxCollider2D>();
        _runner.Step();
        // The doubled x scale makes the box span 4 to 6 by 4.5 to 5.5, so 5.9 is inside only if
        // the node's scale counts, and y = 5.6 is just above it.
        Assert.Same(box, _world.OverlapPoint(new Vector2(5.9f, 5.4f)));
        Assert.Null(_world.OverlapPoint(new Vector2(5f, 5.6f)));
        o.Node.Position = new Vector3(-5f, 0f, 0f); // moved since the last step: tested where it is now
        Assert.Same(box, _world.OverlapPoint(new Vector2(-5.9f, 0f)));
        Assert.Null(_world.OverlapPoint(new Vector2(5f, 5f)));
    }

    /// <summary>Notes each contact event with the step it came in.</summary>
    private sealed class StepJournal : Behaviour,
        ITriggerEnter2DHandler, ITriggerStay2DHandler, ITriggerExit2DHandler,
        ICollisionEnter2DHandler, ICollisionStay2DHandler, ICollisionExit2DHandler
    {
        public List<(long Step, string Phase, string Other)> Entries { get; } = new();

        /// <summary>
        /// The step is read at the moment of delivery, which is what lets a reader group entries by
        /// step afterwards.
        /// </summary>
        private void Note(string phase, string other) => Entries.Add((Physics2DWorld.For(Runtime).StepCount, phase, other));

        public void OnTriggerEnter2D(Collider2D other) => Note("trigger-enter", other.Name);
        public void OnTriggerStay2D(Collider2D other) => Note("trigger-stay", other.Name);
        public void OnTriggerExit2D(Collider2D other) => Note("trigger-exit", other.Name);
        /// <summary>
        /// Collision phases carry no prefix while trigger phases do; the pair test matches on these
        /// exact words.
        /// </summary>
        public void OnCollisionEnter2D(Collision2D c) => Note("enter", c.Other.Name);
        public void OnCollisionStay2D(Collision2D c) => Note("stay", c.Other.Name);
        public void OnCollisionExit2D(Collision2D c) => Note("exit", c.Other.Name);
    }

    /// <summary>
    /// Changes its own object's component list in the middle of a delivery: it destroys one
    /// recorder and adds another.
    /// </summary>
    private sealed class ChangesHandlersOnFirstStay : Behaviour, ICollisionStay2DHandler
    {
        public ContactRecorder? Doomed;
        public ContactRecorder? Added;

        public void OnCollisionStay2D(Collision2D collision)
        {
            // Added doubles as the mark that the change is done, so later stays leave the list
            // alone.
            if (Added is not null) return;
            // Doomed has to be set before the first stay arrives, as it is used here without a
            // check.
            Doomed!.DestroyNow();
            Added = SceneObject.AddComponent<ContactRecorder>();
        }
    }

    private sealed class ThrowingTriggerHandler : Behaviour, ITriggerEnter2DHandler
    {
        /// <summary>
        /// The message text is what the test looks for in the engine's log.
        /// </summary>
        public void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("handler fault");
    }
}
