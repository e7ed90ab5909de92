using System.Numerics;
using Engine.Maths;

namespace Engine.Physics;

/// <summary>Dynamic bodies: integration, contacts against static and kinematic colliders, sleeping.</summary>
public sealed partial class PhysicsWorld
{
    private const int SolverIterations = 8;
    private const float PenetrationSlop = 0.005f;
    private const float BounceThreshold = 1f;
    private const float SleepLinear = 0.08f;
    private const float SleepAngular = 0.1f;
    private const float SleepAfter = 0.5f;

    private struct Contact
    {
        public Collider Own, Other;
        public Vector3 Point, Normal, OtherVelocity, Tangent1, Tangent2;
        public float Depth, TargetNormalSpeed, Normal_J, Tangent1_J, Tangent2_J;
        // What the solver's passes share: the offset from the centre of mass and the effective mass along the normal
        // and the tangents (a body's pose is fixed while its contacts are solved).
        public Vector3 Offset;
        public float NormalMass, Tangent1Mass, Tangent2Mass;
    }

    // Room for ragdolls falling in heaps (a body on a patch of the road meets hundreds of triangles), so their
    // steps grow none of these.
    private readonly List<Contact> _contacts = new(512);
    private readonly List<Collider> _bodyCandidates = new(128);
    private readonly List<int> _bodyTriangles = new(1024);
    // The triangles kept around the body whose contacts are being collected.
    private NearbyTriangles? _nearbyOf;
    internal const float BodyNearbyMargin = 1f;

    private bool _bodyTreeDirty = true;

    internal void MarkBodyTreeChanged() => _bodyTreeDirty = true;

    /// <summary>Dynamic bodies keep their own world pose: each notes the dynamic bodies below it in the hierarchy.</summary>
    private void RefreshBodyTree()
    {
        if (!_bodyTreeDirty) return;
        _bodyTreeDirty = false;
        foreach (var body in _bodies)
        {
            body.DynamicBelow.Clear();
            if (body.IsDestroyed) continue;
            foreach (var other in _bodies)
                if (!ReferenceEquals(other, body) && !other.IsDestroyed && other.Transform.IsChildOf(body.Transform))
                    body.DynamicBelow.Add(other);
        }
    }

    private void StepBodies(float dt)
    {
        RefreshBodyTree();
        // Where every dynamic body starts, read before any of them moves (a parent's move drags its children's transforms).
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.IsDestroyed && body.IsDynamicNow) TakeStartingPose(body);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.IsDestroyed && body.IsDynamicNow && body.ConnectedBody is { } other && !other.IsDestroyed && (!body.JointHeld || !ReferenceEquals(body.JointBody, other)))
            {
                GetJointPose(other, out var otherPosition, out var otherRotation);
                body.JointHeld = true;
                body.JointBody = other;
                body.JointAnchor = Vector3.Transform(body.SimPosition - otherPosition, Quaternion.Conjugate(otherRotation));
            }
        }
        _jointed.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.IsDestroyed) continue;
            if (!body.IsDynamicNow) TrackKinematic(body, dt);
            else StepBody(body, dt);
            if (body.ConnectedBody is not null) _jointed.Add(body);
            else body.JointHeld = false;
        }
        if (_jointed.Count > 0) HoldJoints(dt);
        _jointed.Clear();
    }

    private readonly List<PhysicsBody> _jointed = new(128);

    /// <summary>Pulls jointed bodies back to their anchors, sharing the move by mass, a few passes.</summary>
    private void HoldJoints(float dt)
    {
        for (int pass = 0; pass < 4; pass++)
            for (int i = 0; i < _jointed.Count; i++)
            {
                var body = _jointed[i];
                var other = body.ConnectedBody;
                if (other is null || other.IsDestroyed || body.IsDestroyed || !body.IsDynamicNow || !body.HasPose)
                {
                    body.JointHeld = false;
                    continue;
                }
                if (!body.JointHeld) continue;
                bool otherDynamic = other.IsDynamicNow && other.HasPose;
                GetJointPose(other, out var otherPosition, out var otherRotation);
                Vector3 target = otherPosition + Vector3.Transform(body.JointAnchor, otherRotation);
                Vector3 error = target - body.SimPosition;
                float length = error.Length();
                if (length < 1e-5f) continue;
                Vector3 n = error / length;
                // One positional correction along the error, shared by mass and inertia at the two anchor points.
                Vector3 rb = body.SimPosition - CentreOf(body);
                Vector3 ro = target - (otherDynamic ? CentreOf(other) : target);
                float wb = body.InverseMass + Vector3.Dot(n, Vector3.Cross(body.ApplyInverseInertia(Vector3.Cross(rb, n), body.SimRotation), rb));
                float wo = otherDynamic ? other.InverseMass + Vector3.Dot(n, Vector3.Cross(other.ApplyInverseInertia(Vector3.Cross(ro, n), other.SimRotation), ro)) : 0f;
                if (wb + wo <= 1e-9f) continue;
                Vector3 impulse = n * (length / (wb + wo));
                Shift(body, impulse, rb, dt);
                if (otherDynamic) Shift(other, -impulse, ro, dt);
            }
        // The passes read simulated poses only: the transforms are written once, after them.
        foreach (var body in _shifted)
        {
            body.PoseShifted = false;
            if (!body.IsDestroyed) WritePose(body, body.SimPosition, body.SimRotation);
        }
        _shifted.Clear();
    }

    private readonly List<PhysicsBody> _shifted = new(128);

    private static Vector3 CentreOf(PhysicsBody body) => body.SimPosition + Vector3.Transform(body.LocalCenterOfMass, body.SimRotation);

    /// <summary>Moves and turns a body as a positional impulse at offset r from its centre would, and its velocities with it.</summary>
    private void Shift(PhysicsBody body, Vector3 impulse, Vector3 r, float dt)
    {
        Vector3 move = impulse * body.InverseMass;
        Vector3 turn = body.ApplyInverseInertia(Vector3.Cross(r, impulse), body.SimRotation);
        Vector3 centre = CentreOf(body) + move;
        Quaternion rotation = body.SimRotation;
        float angle = turn.Length();
        if (angle > 1e-9f) rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(turn / angle, angle) * rotation);
        body.SimRotation = rotation;
        body.SimPosition = centre - Vector3.Transform(body.LocalCenterOfMass, rotation);
        if (!body.PoseShifted)
        {
            body.PoseShifted = true;
            _shifted.Add(body);
        }
        if (body.Track.MovedStep >= 0)
        {
            body.Track.ToPosition = body.SimPosition;
            body.Track.ToRotation = body.SimRotation;
        }
        if (dt > 0f) body.SetVelocities(body.Velocity + move / dt, body.AngularVelocity + turn / dt);
        if (move.LengthSquared() + turn.LengthSquared() > 1e-6f) body.WakeUp();
    }

    private static void GetJointPose(PhysicsBody body, out Vector3 position, out Quaternion rotation)
    {
        bool dynamic = body.IsDynamicNow && body.HasPose;
        position = dynamic ? body.SimPosition : body.Transform.Position;
        rotation = dynamic ? body.SimRotation : body.Transform.Rotation;
    }

    private static void TakeStartingPose(PhysicsBody body)
    {
        var t = body.Transform;
        Vector3 position = t.Position;
        Quaternion rotation = t.Rotation;
        if (!body.HasPose || Vector3.DistanceSquared(position, body.SimPosition) > 1e-8f || MathF.Abs(Quaternion.Dot(rotation, body.SimRotation)) < 0.999999f)
        {
            // New, switched to dynamic, or moved by code: start from where it is.
            body.HasPose = true;
            body.SimPosition = position;
            body.SimRotation = rotation;
            body.ComputeMassProperties();
            body.WakeUp();
            body.Track.Cut();
        }
    }

    private static void TrackKinematic(PhysicsBody body, float dt)
    {
        Vector3 p = body.Transform.Position;
        body.KinematicVelocity = body.HasKinematicPosition && dt > 0f ? (p - body.LastKinematicPosition) / dt : Vector3.Zero;
        body.LastKinematicPosition = p;
        body.HasKinematicPosition = true;
    }

    private void StepBody(PhysicsBody body, float dt)
    {
        var t = body.Transform;
        Vector3 position = body.SimPosition;
        Quaternion rotation = body.SimRotation;
        body.HasKinematicPosition = false;
        if (body.Sleeping)
        {
            // Still lying where it fell asleep: its contacts go on.
            foreach (var (own, other) in body.RestingContacts)
                if (ReferenceEquals(own.World, this) && ReferenceEquals(other.World, this)) Touch(own, other, trigger: false);
            return;
        }

        float invMass = body.InverseMass;
        Vector3 v = body.Velocity, w = body.AngularVelocity;
        if (body.UseGravity) v += Gravity * dt;
        v += body.PendingForce * (invMass * dt);
        w += body.ApplyInverseInertia(body.PendingTorque, rotation) * dt;
        body.PendingForce = Vector3.Zero;
        body.PendingTorque = Vector3.Zero;
        v *= 1f / (1f + MathF.Max(0f, body.LinearDamping) * dt);
        w *= 1f / (1f + MathF.Max(0f, body.AngularDamping) * dt);

        // Integrate about the centre of mass.
        Vector3 com = position + Vector3.Transform(body.LocalCenterOfMass, rotation);
        Vector3 move = v * dt;
        float extent = SmallestExtentOf(body);
        float moveLength = move.Length();
        if (moveLength > extent * 0.5f)
        {
            // Fast: do not pass through a thin wall or the road between two steps.
            var dir = move / moveLength;
            if (CastForBody(body, com, dir, moveLength + extent, out float hitT, out var hitNormal))
            {
                float allowed = MathF.Max(0f, hitT - extent);
                if (allowed < moveLength)
                {
                    move = dir * allowed;
                    float vn = Vector3.Dot(v, hitNormal);
                    if (vn < 0f) v -= hitNormal * (vn * (1f + Math.Clamp(body.Bounciness, 0f, 1f)));
                }
            }
        }
        Vector3 newCom = com + move;
        Quaternion newRotation = Integrate(rotation, w, dt);
        Vector3 newPosition = newCom - Vector3.Transform(body.LocalCenterOfMass, newRotation);
        WritePose(body, newPosition, newRotation);

        // Contacts at the new pose.
        _contacts.Clear();
        for (int c = 0; c < body.Colliders.Count; c++)
        {
            var own = body.Colliders[c];
            if (own.IsTrigger || !ReferenceEquals(own.World, this)) continue;
            CollectContacts(body, own);
        }

        if (_contacts.Count > 0)
        {
            SolveVelocities(body, newCom, newRotation, ref v, ref w);
            Vector3 correction = PositionCorrection();
            if (correction != Vector3.Zero)
            {
                newPosition += correction;
                WritePose(body, newPosition, newRotation);
            }
            RecordCollisions(v, w, newCom);
        }

        // Rest: a slow body in contact goes to sleep.
        if (_contacts.Count > 0 && v.Length() < SleepLinear && w.Length() < SleepAngular)
        {
            body.SleepTimer += dt;
            if (body.SleepTimer >= SleepAfter)
            {
                v = Vector3.Zero;
                w = Vector3.Zero;
                body.Sleeping = true;
                body.RestingContacts.Clear();
                foreach (var c in _contacts)
                    if (!body.RestingContacts.Contains((c.Own, c.Other))) body.RestingContacts.Add((c.Own, c.Other));
            }
        }
        else body.SleepTimer = 0f;

        body.SetVelocities(v, w);
        Quaternion finalRotation = t.Rotation;
        Vector3 finalPosition = t.Position;
        body.Track.Moved(StepCount, position, rotation, finalPosition, finalRotation);
        body.SimPosition = finalPosition;
        body.SimRotation = finalRotation;
        _contacts.Clear();
    }

    /// <summary>Writes a body's pose; dynamic bodies below it in the hierarchy keep theirs instead of being dragged along.</summary>
    private static void WritePose(PhysicsBody body, Vector3 position, Quaternion rotation)
    {
        body.Transform.SetPositionAndRotation(position, rotation);
        foreach (var below in body.DynamicBelow)
            if (below.IsDynamicNow && below.HasPose) below.Transform.SetPositionAndRotation(below.SimPosition, below.SimRotation);
    }

    private static float SmallestExtentOf(PhysicsBody body)
    {
        float e = float.MaxValue;
        foreach (var c in body.Colliders)
            if (!c.IsTrigger && c.Shape.Kind != ShapeKind.Mesh) e = MathF.Min(e, c.Shape.SmallestExtent);
        return e == float.MaxValue ? 0.1f : e;
    }

    private static Quaternion Integrate(Quaternion q, Vector3 w, float dt)
    {
        float angle = w.Length() * dt;
        if (angle < 1e-9f) return q;
        var turn = Quaternion.CreateFromAxisAngle(w / w.Length(), angle);
        return Quaternion.Normalize(turn * q);
    }

    private bool BlocksBody(PhysicsBody body, Collider c) =>
        !c.IsTrigger && !ReferenceEquals(c.AttachedBody, body) && !c.IsDynamic && !SameMotor(body, c);

    /// <summary>A ragdoll carried under a character motor passes through that motor's own capsule.</summary>
    private static bool SameMotor(PhysicsBody body, Collider c) =>
        c.AttachedMotor is { } motor && body.Colliders.Count > 0 && ReferenceEquals(body.Colliders[0].AttachedMotor, motor);

    /// <summary>Ray from the body's centre against what it collides with.</summary>
    private bool CastForBody(PhysicsBody body, Vector3 origin, Vector3 dir, float length, out float t, out Vector3 normal)
    {
        t = length;
        normal = default;
        bool hit = false;
        _bodyCandidates.Clear();
        Vector3 end = origin + dir * length;
        Gather(Vector3.Min(origin, end), Vector3.Max(origin, end), _bodyCandidates);
        foreach (var c in _bodyCandidates)
        {
            if (!BlocksBody(body, c)) continue;
            if (Narrow.Raycast(c.Shape, origin, dir, t, out float th, out var n) && th <= t)
            {
                t = th;
                normal = n;
                hit = true;
            }
        }
        _bodyCandidates.Clear();
        return hit;
    }

    private void CollectContacts(PhysicsBody body, Collider own)
    {
        ref readonly var s = ref own.Shape;
        Span<Vector3> corners = stackalloc Vector3[8];
        _nearbyOf = body.Nearby;
        _bodyCandidates.Clear();
        Gather(s.Min - new Vector3(0.01f), s.Max + new Vector3(0.01f), _bodyCandidates);
        foreach (var other in _bodyCandidates)
        {
            if (!BlocksBody(body, other)) continue;
            Vector3 otherVelocity = VelocityOf(other);
            ref readonly var o = ref other.Shape;
            if (s.IsCore && s.A != s.B && o.Kind == ShapeKind.Mesh) CapsuleMeshContacts(own, other, s, o, otherVelocity);
            else if (s.IsCore)
            {
                CoreContacts(own, other, s.A, s.B, s.Radius, o, otherVelocity, reversed: false);
                // A capsule lying along a face touches it along its length: both ends hold it, or it rocks on one point for ever.
                if (s.A != s.B)
                {
                    CoreContacts(own, other, s.A, s.A, s.Radius, o, otherVelocity, reversed: false, facesOnly: true);
                    CoreContacts(own, other, s.B, s.B, s.Radius, o, otherVelocity, reversed: false, facesOnly: true);
                }
            }
            else if (s.Kind == ShapeKind.Box)
            {
                Corners(s, corners);
                foreach (var p in corners) CoreContacts(own, other, p, p, 0f, o, otherVelocity, reversed: false);
                // The other's features can reach into this box too.
                if (o.IsCore) CoreContacts(own, other, o.A, o.B, o.Radius, s, otherVelocity, reversed: true);
                else if (o.Kind == ShapeKind.Box)
                {
                    Corners(o, corners);
                    foreach (var p in corners) CoreContacts(own, other, p, p, 0f, s, otherVelocity, reversed: true);
                }
            }
        }
        _bodyCandidates.Clear();
    }

    private static void Corners(in WorldShape box, Span<Vector3> into)
    {
        int k = 0;
        for (int x = -1; x <= 1; x += 2)
            for (int y = -1; y <= 1; y += 2)
                for (int z = -1; z <= 1; z += 2)
                    into[k++] = box.ToWorld(new Vector3(x * box.Half.X, y * box.Half.Y, z * box.Half.Z));
    }

    /// <summary>Contacts of a core (segment and radius) with a shape; reversed when the core belongs to the other collider.</summary>
    /// <remarks>facesOnly: against a mesh, only triangles the core stands over (an edge shared with the next triangle must not tip it).</remarks>
    private void CoreContacts(Collider own, Collider other, Vector3 a, Vector3 b, float r, in WorldShape target, Vector3 otherVelocity, bool reversed, bool facesOnly = false)
    {
        if (target.Kind == ShapeKind.Mesh)
        {
            var tree = target.Tree;
            if (tree is null) return;
            // A point may sit up to maxBehind under a face and still be pushed back out of it.
            float maxBehind = MathF.Max(r, 0.25f);
            GatherBodyTriangles(tree, a, b, new Vector3(maxBehind + 0.01f));
            MeshContacts(own, other, a, b, r, maxBehind, tree, otherVelocity, facesOnly);
            _bodyTriangles.Clear();
            return;
        }
        if (!Narrow.Penetrate(a, b, r, target, out var normal, out float d, out var p)) return;
        if (reversed) AddContact(own, other, p - normal * d, -normal, d, otherVelocity);
        else AddContact(own, other, p, normal, d, otherVelocity);
    }

    /// <summary>
    /// A capsule against a mesh: the contacts along its core, then those of each end over the faces it stands on, as
    /// <see cref="CoreContacts"/> finds them. The ends' triangles are picked out of the core's instead of being looked
    /// up again: they are the same triangles in the same order, as the ends' boxes lie inside the core's.
    /// </summary>
    private void CapsuleMeshContacts(Collider own, Collider other, in WorldShape s, in WorldShape mesh, Vector3 otherVelocity)
    {
        var tree = mesh.Tree;
        if (tree is null) return;
        Vector3 a = s.A, b = s.B;
        float r = s.Radius;
        float maxBehind = MathF.Max(r, 0.25f);
        Vector3 grow = new(maxBehind + 0.01f);
        GatherBodyTriangles(tree, a, b, grow);
        MeshContacts(own, other, a, b, r, maxBehind, tree, otherVelocity, facesOnly: false);
        EndContacts(own, other, a, r, maxBehind, grow, tree, otherVelocity);
        EndContacts(own, other, b, r, maxBehind, grow, tree, otherVelocity);
        _bodyTriangles.Clear();
    }

    /// <summary>The mesh's triangles whose bounds touch the segment's box grown by grow, into the body triangle list.</summary>
    private void GatherBodyTriangles(TriangleTree tree, Vector3 a, Vector3 b, Vector3 grow)
    {
        _bodyTriangles.Clear();
        Vector3 min = Vector3.Min(a, b) - grow, max = Vector3.Max(a, b) + grow;
        if (_nearbyOf is { } nearby) nearby.Query(tree, min, max, _bodyTriangles);
        else tree.QueryBox(min, max, _bodyTriangles);
    }

    private void MeshContacts(Collider own, Collider other, Vector3 a, Vector3 b, float r, float maxBehind, TriangleTree tree, Vector3 otherVelocity, bool facesOnly)
    {
        foreach (int i in _bodyTriangles)
        {
            tree.GetTriangle(i, out var v0, out var v1, out var v2);
            if (facesOnly && !Geometry.ProjectsInside(a, v0, v1, v2, tree.Normals[i])) continue;
            if (Narrow.PenetrateTriangle(a, b, r, v0, v1, v2, tree.Normals[i], maxBehind, out var n, out float depth, out var point))
                AddContact(own, other, point, n, depth, otherVelocity);
        }
    }

    private void EndContacts(Collider own, Collider other, Vector3 end, float r, float maxBehind, Vector3 grow, TriangleTree tree, Vector3 otherVelocity)
    {
        Vector3 min = end - grow, max = end + grow;
        foreach (int i in _bodyTriangles)
        {
            tree.GetTriangle(i, out var v0, out var v1, out var v2);
            // The test the tree and the kept triangles put a triangle's bounds to.
            Vector3 lo = Vector3.Min(v0, Vector3.Min(v1, v2)), hi = Vector3.Max(v0, Vector3.Max(v1, v2));
            if (!(lo.X <= max.X && hi.X >= min.X && lo.Y <= max.Y && hi.Y >= min.Y && lo.Z <= max.Z && hi.Z >= min.Z)) continue;
            if (!Geometry.ProjectsInside(end, v0, v1, v2, tree.Normals[i])) continue;
            if (Narrow.PenetrateTriangle(end, end, r, v0, v1, v2, tree.Normals[i], maxBehind, out var n, out float depth, out var point))
                AddContact(own, other, point, n, depth, otherVelocity);
        }
    }

    private void AddContact(Collider own, Collider other, Vector3 point, Vector3 normal, float depth, Vector3 otherVelocity)
    {
        if (depth <= 0f) return;
        Vector3 t1 = Vector3.Cross(normal, MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        t1 = Vector3.Normalize(t1);
        _contacts.Add(new Contact
        {
            Own = own,
            Other = other,
            Point = point,
            Normal = normal,
            Depth = depth,
            OtherVelocity = otherVelocity,
            Tangent1 = t1,
            Tangent2 = Vector3.Cross(normal, t1),
        });
    }

    private static Vector3 VelocityOf(Collider c)
    {
        var body = c.AttachedBody;
        if (body is not null && !body.IsDestroyed) return body.IsDynamicNow ? body.Velocity : body.KinematicVelocity;
        var motor = c.AttachedMotor;
        if (motor is not null && !motor.IsDestroyed) return motor.Velocity;
        return Vector3.Zero;
    }

    private void SolveVelocities(PhysicsBody body, Vector3 com, Quaternion rotation, ref Vector3 v, ref Vector3 w)
    {
        float invMass = body.InverseMass;
        float bounce = Math.Clamp(body.Bounciness, 0f, 1f);
        float friction = MathF.Max(0f, body.Friction);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contacts);
        for (int k = 0; k < span.Length; k++)
        {
            ref var c = ref span[k];
            Vector3 r = c.Point - com;
            float vn = Vector3.Dot(v + Vector3.Cross(w, r) - c.OtherVelocity, c.Normal);
            c.TargetNormalSpeed = vn < -BounceThreshold ? -bounce * vn : 0f;
            c.Offset = r;
            c.NormalMass = invMass + Vector3.Dot(c.Normal, Vector3.Cross(body.ApplyInverseInertia(Vector3.Cross(r, c.Normal), rotation), r));
            c.Tangent1Mass = TangentMass(body, c.Tangent1, r, rotation);
            c.Tangent2Mass = TangentMass(body, c.Tangent2, r, rotation);
        }
        for (int iteration = 0; iteration < SolverIterations; iteration++)
        {
            for (int k = 0; k < span.Length; k++)
            {
                ref var c = ref span[k];
                Vector3 r = c.Offset;
                Vector3 rel = v + Vector3.Cross(w, r) - c.OtherVelocity;
                float vn = Vector3.Dot(rel, c.Normal);
                float kn = c.NormalMass;
                if (kn <= 1e-9f) continue;
                float dj = (c.TargetNormalSpeed - vn) / kn;
                float old = c.Normal_J;
                c.Normal_J = MathF.Max(0f, old + dj);
                dj = c.Normal_J - old;
                ApplyImpulse(body, c.Normal * dj, r, rotation, ref v, ref w);

                float limit = friction * c.Normal_J;
                TangentImpulse(body, ref c, c.Tangent1, c.Tangent1Mass, ref c.Tangent1_J, limit, r, rotation, ref v, ref w);
                TangentImpulse(body, ref c, c.Tangent2, c.Tangent2Mass, ref c.Tangent2_J, limit, r, rotation, ref v, ref w);
            }
        }
    }

    private static float TangentMass(PhysicsBody body, Vector3 tangent, Vector3 r, Quaternion rotation) =>
        body.InverseMass + Vector3.Dot(tangent, Vector3.Cross(body.ApplyInverseInertia(Vector3.Cross(r, tangent), rotation), r));

    private static void TangentImpulse(PhysicsBody body, ref Contact c, Vector3 tangent, float kt, ref float accumulated, float limit, Vector3 r, Quaternion rotation, ref Vector3 v, ref Vector3 w)
    {
        Vector3 rel = v + Vector3.Cross(w, r) - c.OtherVelocity;
        float vt = Vector3.Dot(rel, tangent);
        if (kt <= 1e-9f) return;
        float dj = -vt / kt;
        float old = accumulated;
        accumulated = Math.Clamp(old + dj, -limit, limit);
        dj = accumulated - old;
        ApplyImpulse(body, tangent * dj, r, rotation, ref v, ref w);
    }

    private static void ApplyImpulse(PhysicsBody body, Vector3 impulse, Vector3 r, Quaternion rotation, ref Vector3 v, ref Vector3 w)
    {
        v += impulse * body.InverseMass;
        w += body.ApplyInverseInertia(Vector3.Cross(r, impulse), rotation);
    }

    /// <summary>One push that clears every contact, deepest first, without pushing twice for contacts facing the same way.</summary>
    private Vector3 PositionCorrection()
    {
        Vector3 total = Vector3.Zero;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contacts);
        for (int pass = 0; pass < 2; pass++)
            for (int k = 0; k < span.Length; k++)
            {
                ref var c = ref span[k];
                float need = (c.Depth - PenetrationSlop) * 0.8f - Vector3.Dot(total, c.Normal);
                if (need > 0f) total += c.Normal * need;
            }
        return total;
    }

    private void RecordCollisions(Vector3 v, Vector3 w, Vector3 com)
    {
        foreach (var c in _contacts)
        {
            var pair = FindPair(c.Own, c.Other);
            if (pair is not null && pair.Touched == StepCount) continue;
            pair = Touch(c.Own, c.Other, trigger: false);
            Vector3 relative = v + Vector3.Cross(w, c.Point - com) - c.OtherVelocity;
            // The pair stores the normal and velocity as seen by its A side.
            bool ownIsA = ReferenceEquals(pair.A, c.Own);
            pair.Point = c.Point;
            pair.Normal = ownIsA ? c.Normal : -c.Normal;
            pair.RelativeVelocity = ownIsA ? relative : -relative;
        }
    }
}
