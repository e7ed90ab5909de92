/*
 * Checks the relay that turns raw contacts into enter, stay and exit notices. DetectCollider
 * gathers the contacts of one update, and ProcessCollisions compares them with those already known
 * and reports the difference. Each change goes out twice: as an event on the relay, collected in
 * Fixture.Events, and as a call to the receivers on the touched object, collected by Recorder.
 * Tests play the part of the physics by calling these two methods in turn.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics;

namespace Game.Tests.Race.Obstacles;

public class CollisionRelayTests
{
    /// <summary>Writes every notice it hears as "enter A", "stay A", "exit A".</summary>
    private sealed class Recorder : Component, ICollisionMReceiver
    {
        public List<string> Lines = new();
        public bool Throw;

        public void OnCollisionMEnter(Collider collider) => Note("enter");
        public void OnCollisionMStay(Collider collider) => Note("stay");
        public void OnCollisionMExit(Collider collider) => Note("exit");

        private void Note(string what)
        {
            // The line is written before the throw, so even a failing receiver leaves a record of
            // the call.
            Lines.Add(what + " " + SceneObject.Name);
            if (Throw) throw new InvalidOperationException("receiver broke");
        }
    }

    private sealed class Fixture : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly CollisionModule Relay;
        public readonly Collider Own;
        public readonly List<string> Events = new();

        public Fixture()
        {
            var racer = new SceneObject("Racer");
            Own = racer.AddComponent<CapsuleCollider>();
            // The initiator is the racer's own collider, which DetectCollider refuses as a
            // contact.
            Relay = (CollisionModule)racer.AddComponent(new CollisionModule { GetInitiatorCollider = Own });
            Relay.EnterCollisionEvent.AddListener(c => Events.Add("Enter " + c.SceneObject.Name));
            Relay.StayCollisionEvent.AddListener(c => Events.Add("Stay " + c.SceneObject.Name));
            Relay.ExitCollisionEvent.AddListener(c => Events.Add("Exit " + c.SceneObject.Name));
        }

        /// <summary>
        /// Collider and Recorder share one object, since the relay finds its receivers through the
        /// object of the collider that was touched.
        /// </summary>
        public (Collider Collider, Recorder Recorder) Obstacle(string name)
        {
            var obj = new SceneObject(name);
            var collider = obj.AddComponent<BoxCollider>();
            return (collider, (Recorder)obj.AddComponent(new Recorder()));
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void ContactsTurnIntoOneEnterThenAStayPerUpdateThenOneExit()
    {
        using var f = new Fixture();
        var (a, ra) = f.Obstacle("A");
        var (b, rb) = f.Obstacle("B");

        // Four updates follow. In the first A enters; in the second A stays and B enters; in the
        // third only B is reported, so B stays and A exits; in the fourth nothing is reported and
        // B exits.
        f.Relay.DetectCollider(a);
        f.Relay.DetectCollider(a); // a repeat within one update counts once
        f.Relay.ProcessCollisions();
        f.Relay.DetectCollider(a);
        f.Relay.DetectCollider(b);
        f.Relay.ProcessCollisions();
        f.Relay.DetectCollider(b);
        f.Relay.ProcessCollisions();
        f.Relay.ProcessCollisions();

        Assert.Equal(new[] { "enter A", "stay A", "exit A" }, ra.Lines);
        Assert.Equal(new[] { "enter B", "stay B", "exit B" }, rb.Lines);
        // In the third update "Stay B" comes before "Exit A": contacts still present are reported
        // ahead of those that ended.
        Assert.Equal(new[] { "Enter A", "Stay A", "Enter B", "Stay B", "Exit A", "Exit B" }, f.Events);
        Assert.Empty(f.Relay.ExistColliders);
    }

    [Fact]
    public void ClearWithNotifyRaisesTheExitEventsButSendsNoExitMessage()
    {
        using var f = new Fixture();
        var (a, ra) = f.Obstacle("A");
        f.Relay.DetectCollider(a);
        f.Relay.ProcessCollisions();

        f.Relay.Clear(true);
        Assert.Equal(new[] { "Enter A", "Exit A" }, f.Events);
        // The receiver on A hears nothing of the clear. Code that relies on OnCollisionMExit to
        // undo something is not called this way, unlike listeners of ExitCollisionEvent.
        Assert.Equal(new[] { "enter A" }, ra.Lines);

        // Forgotten: the next touch is an enter again, and a silent clear raises nothing.
        f.Relay.DetectCollider(a);
        f.Relay.ProcessCollisions();
        f.Relay.Clear(false);
        // This update has no contacts. Had the silent clear left A in the set, an exit would be
        // raised here.
        f.Relay.ProcessCollisions();
        Assert.Equal(new[] { "Enter A", "Exit A", "Enter A" }, f.Events);
        Assert.Equal(new[] { "enter A", "enter A" }, ra.Lines);
    }

    [Fact]
    public void AThrowingReceiverIsLoggedAndNeitherBreaksTheOthersNorTheContactSets()
    {
        using var f = new Fixture();
        var (a, ra) = f.Obstacle("A");
        ra.Throw = true;
        // A second receiver on the same object, added after the throwing one, shows that one
        // failure does not end the round of calls for that object.
        var second = (Recorder)a.SceneObject.AddComponent(new Recorder());
        var (b, rb) = f.Obstacle("B");

        f.Relay.DetectCollider(a);
        f.Relay.DetectCollider(b);
        f.Relay.ProcessCollisions();
        f.Relay.DetectCollider(a);
        f.Relay.DetectCollider(b);
        f.Relay.ProcessCollisions();

        Assert.Equal(new[] { "enter A", "stay A" }, second.Lines);
        Assert.Equal(new[] { "enter B", "stay B" }, rb.Lines);
        Assert.Equal(new[] { "Enter A", "Enter B", "Stay A", "Stay B" }, f.Events);
        // The faulty receiver throws once on enter and once on stay, and each exception is logged
        // separately.
        Assert.Equal(2, f.World.Messages(LogLevel.Error).Count(m => m.Contains("receiver broke")));
    }

    [Fact]
    public void ADestroyedColliderIsSkippedAndLeavesTheSet()
    {
        using var f = new Fixture();
        var (a, ra) = f.Obstacle("A");
        f.Relay.EnableDebug = true;
        f.Relay.DetectCollider(a);
        f.Relay.ProcessCollisions();
        // A is destroyed while the relay still holds it as a contact. The next update has to drop
        // it without calling its receivers or reading its name.
        EngineObject.DestroyImmediate(a.SceneObject);
        f.Relay.ProcessCollisions();
        Assert.Equal(new[] { "enter A" }, ra.Lines);
        // With EnableDebug on, a normal enter is logged as information, but an exit whose collider
        // is gone is logged as an error.
        Assert.Contains("<color=red>Collide Exit: !Collider is destroyed!</color>", f.World.Messages(LogLevel.Error));
        Assert.Contains("<color=cyan>Collide Enter: A</color>", f.World.Messages(LogLevel.Info));
        Assert.Empty(f.Relay.ExistColliders);
    }

    /// <summary>
    /// The first string picks the case in the test's switch, and the second is how the exception
    /// message must begin.
    /// </summary>
    public static TheoryData<string, string> DetectErrors => new()
    {
        { "no initiator", "Bad boy, Initiator-collider is null" },
        { "the initiator itself", "Bad boy, don't put Initiator-collider" },
        { "no collider", "Bad boy, put Collider is null" },
    };

    [Theory]
    [MemberData(nameof(DetectErrors))]
    public void DetectColliderRefusesWhatIsNoContact(string what, string message)
    {
        using var f = new Fixture();
        Collider? hit = what switch
        {
            "the initiator itself" => f.Own,
            "no collider" => null,
            _ => f.Obstacle("A").Collider,
        };
        // The "no initiator" case uses a valid obstacle as the hit, so the missing initiator is
        // the only thing left to refuse.
        if (what == "no initiator") f.Relay.GetInitiatorCollider = null;
        var e = Assert.ThrowsAny<Exception>(() => f.Relay.DetectCollider(hit!));
        // Only the start is compared, because argument exceptions may add the parameter name to
        // their message.
        Assert.StartsWith(message, e.Message);
        // A refused contact must leave no trace, so the next update has nothing to report.
        f.Relay.ProcessCollisions();
        Assert.Empty(f.Events);
    }

    [Fact]
    public void SetInitiatorClearsWithExitsAndSwitchingTheCollidersFollowsBoth()
    {
        using var f = new Fixture();
        var (a, _) = f.Obstacle("A");
        var trigger = f.Own.SceneObject.AddComponent<BoxCollider>();
        f.Relay.GetTriggerCollider = trigger;
        // One call switches both the initiator and the trigger collider, so the two cannot drift
        // apart.
        f.Relay.ColliderSetActive(false);
        Assert.False(f.Own.Enabled);
        Assert.False(trigger.Enabled);
        f.Relay.ColliderSetActive(true);
        Assert.True(f.Own.Enabled && trigger.Enabled);

        f.Relay.DetectCollider(a);
        f.Relay.ProcessCollisions();
        var other = f.Own.SceneObject.AddComponent<SphereCollider>();
        // Contacts made with the old collider do not carry over to the new one: they are closed
        // with exit events before any further update runs.
        f.Relay.SetInitiator(other);
        Assert.Equal(new[] { "Enter A", "Exit A" }, f.Events);
        Assert.Same(other, f.Relay.GetInitiatorCollider);
    }
}
