using nkast.Aether.Physics2D.Dynamics;
using Quellor.Engine;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Quellor.Kits.Slingshot2D;

/// <summary>
/// The kit's 2D physics world (Aether.Physics2D) in the XY plane. It steps once per fixed step of the game
/// clock, then copies every body's place into its object, and only then hands out the contacts the step
/// collected, so no game code runs inside the solver.
/// </summary>
public sealed class Physics2D : Component
{
    private readonly List<Body2D> bodies = new();
    private readonly List<(Body2D Body, Body2D Other, bool Began)> contacts = new();

    public World World { get; } = new(new AVec2(0f, -9.81f));

    public Vec2 Gravity => new(World.Gravity.X, World.Gravity.Y);

    /// <summary>Gives <paramref name="o"/> a body of this world; <paramref name="make"/> adds its shapes.</summary>
    public Body2D AddBody(SceneObject o, BodyType type, Action<Body> make)
    {
        var p = o.Transform.Position;
        var body = World.CreateBody(new AVec2(p.X, p.Y), 0f, type);
        make(body);
        var b = o.AddComponent<Body2D>();
        b.Body = body;
        b.World = this;
        body.Tag = b;
        body.OnCollision += (self, other, contact) =>
        {
            // The solver's own rule would take the bouncier of the two; a wall that holds the ball decides alone.
            contact.Restitution = ContactRestitution(self, other);
            if (other.Body.Tag is Body2D ob)
                contacts.Add((b, ob, true));
            return true;
        };
        body.OnSeparation += (self, other, _) =>
        {
            if (other.Body.Tag is Body2D ob)
                contacts.Add((b, ob, false));
        };
        bodies.Add(b);
        return b;
    }

    /// <summary>
    /// Marks a fixture whose restitution is used as it stands at every contact, whatever the other side's
    /// (a wall meant to hold the ball has 0 and must not take the ball's own bounce).
    /// </summary>
    public static void KeepOwnRestitution(Fixture f) => f.Tag = OwnRestitution;

    /// <summary>The restitution of a contact between two fixtures: the larger of the two, unless one keeps its own.</summary>
    public static float ContactRestitution(Fixture a, Fixture b)
    {
        if (ReferenceEquals(b.Tag, OwnRestitution))
            return b.Restitution;
        if (ReferenceEquals(a.Tag, OwnRestitution))
            return a.Restitution;
        return nkast.Aether.Physics2D.Settings.MixRestitution(a.Restitution, b.Restitution);
    }

    /// <summary>The friction of a contact between two fixtures, by the solver's own rule.</summary>
    public static float ContactFriction(Fixture a, Fixture b) => nkast.Aether.Physics2D.Settings.MixFriction(a.Friction, b.Friction);

    private static readonly object OwnRestitution = new();

    /// <summary>One step of <paramref name="dt"/> seconds, outside the frame loop (tests compare paths with it).</summary>
    public void Step(float dt)
    {
        // A kinematic body is carried by its object (a teleport's tweens), not the other way about.
        foreach (var b in bodies)
        {
            if (b.Body.BodyType == BodyType.Kinematic)
                b.SyncFromObject();
        }
        World.Step(dt);
        foreach (var b in bodies)
            b.SyncToObject();
        var due = contacts.ToArray();
        contacts.Clear();
        foreach (var (body, other, began) in due)
        {
            if (body.IsDestroyed)
                continue;
            if (began)
                body.RaiseContactBegin(other);
            else
                body.RaiseContactEnd(other);
        }
    }

    protected override void OnFixedStep() => Step(Time.FixedDeltaTime);

    protected override void OnDestroy()
    {
        World.Clear();
        bodies.Clear();
    }
}

/// <summary>Links an object to a body of the kit's <see cref="Physics2D"/> world.</summary>
public sealed class Body2D : Component
{
    public Body Body = null!;
    public Physics2D World = null!;

    /// <summary>A contact with another body began or ended in the last step (called after the step).</summary>
    public event Action<Body2D>? ContactBegan;
    public event Action<Body2D>? ContactEnded;

    public Vec2 Velocity
    {
        get => new(Body.LinearVelocity.X, Body.LinearVelocity.Y);
        set => Body.LinearVelocity = new AVec2(value.X, value.Y);
    }

    /// <summary>Linear drag: the velocity is divided by (1 + drag × dt) each step.</summary>
    public float Drag
    {
        get => Body.LinearDamping;
        set => Body.LinearDamping = value;
    }

    /// <summary>Places the body (and its object) at <paramref name="p"/>'s x and y.</summary>
    public void MoveTo(Vec3 p)
    {
        Body.Position = new AVec2(p.X, p.Y);
        Transform.Position = new Vec3(p.X, p.Y, Transform.Position.Z);
    }

    internal void SyncFromObject()
    {
        var p = Transform.Position;
        Body.Position = new AVec2(p.X, p.Y);
    }

    internal void SyncToObject()
    {
        if (Body.BodyType == BodyType.Kinematic)
            return;
        var p = Body.Position;
        Transform.Position = new Vec3(p.X, p.Y, Transform.Position.Z);
        Transform.EulerAngles = new Vec3(0f, 0f, Body.Rotation * 180f / MathF.PI);
    }

    internal void RaiseContactBegin(Body2D other) => ContactBegan?.Invoke(other);

    internal void RaiseContactEnd(Body2D other) => ContactEnded?.Invoke(other);
}
