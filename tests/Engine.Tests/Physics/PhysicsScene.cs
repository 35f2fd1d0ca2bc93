namespace Quellor.Engine.Tests.Physics;

/// <summary>A scene with a physics world and builders for the usual table pieces.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(float fixedStep = 0.02f)
    {
        Scene = new Scene(SettingsStore.InMemory());
        Scene.Clock.FixedDeltaTime = fixedStep;
        World = PhysicsWorld.Attach(Scene);
    }

    public Scene Scene { get; }

    public PhysicsWorld World { get; }

    /// <summary>Runs frames of 1/60 s for <paramref name="seconds"/> of game time.</summary>
    public void RunSeconds(double seconds, Action? afterFrame = null)
    {
        int frames = (int)Math.Round(seconds * 60.0);
        for (int i = 0; i < frames; i++)
        {
            Scene.RunFrame(1.0 / 60.0);
            afterFrame?.Invoke();
        }
    }

    /// <summary>Runs exactly one fixed step (one frame as long as the fixed step).</summary>
    public void RunOneFixedStep() => Scene.RunFrame(Scene.Clock.FixedDeltaTime);

    public Rigidbody Ball(string name, Vec3 position, float radius = 0.25f, float bounciness = 0f, float friction = 0.6f, bool gravity = true)
    {
        var o = Scene.CreateObject(name);
        o.Tag = ContactTags.PoolBall;
        o.Transform.Position = position;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        rb.AngularDrag = 0f;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.Bounciness = bounciness;
        sphere.Friction = friction;
        return rb;
    }

    public BoxCollider StaticBox(string name, Vec3 position, Vec3 size, float bounciness = 0f, float friction = 0.6f, string tag = ContactTags.Wall)
    {
        var o = Scene.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Bounciness = bounciness;
        box.Friction = friction;
        return box;
    }

    /// <summary>A box ground 1 m thick whose top face is at y = 0.</summary>
    public BoxCollider BoxGround(float halfSize = 20f, float friction = 0.6f) =>
        StaticBox("Ground", new Vec3(0f, -0.5f, 0f), new Vec3(2f * halfSize, 1f, 2f * halfSize), 0f, friction, ContactTags.Ground);

    /// <summary>A disc mesh ground 0.5 m thick whose top face is at y = 0.</summary>
    public MeshCollider DiscGround(float radius = 20f, int segments = 32, float friction = 0.6f)
    {
        var o = Scene.CreateObject("Ground");
        o.Tag = ContactTags.Ground;
        var mesh = o.AddComponent<MeshCollider>();
        mesh.Mesh = FlatMesh.Disc(radius, segments, 0.5f);
        mesh.Friction = friction;
        return mesh;
    }

    /// <summary>Thick walls around a circle of <paramref name="radius"/> metres, facing its centre.</summary>
    public void WallRing(float radius, int count, float bounciness)
    {
        for (int i = 0; i < count; i++)
        {
            float a = 2f * MathF.PI * i / count;
            var wall = StaticBox($"Wall {i}", new Vec3((radius + 0.5f) * MathF.Cos(a), 0.5f, (radius + 0.5f) * MathF.Sin(a)),
                new Vec3(1f, 2f, 2f * radius * MathF.Tan(MathF.PI / count) + 0.6f), bounciness, 0.2f);
            wall.Transform.Rotation = Quat.Euler(0f, -a * 180f / MathF.PI, 0f);
        }
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Counts the contact and trigger calls an object receives and what they said.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<Contact> Begins = new();
    public readonly List<Contact> Ends = new();
    public readonly List<Collider> Enters = new();
    public readonly List<Collider> Exits = new();
    public readonly List<bool> SteppingAtCall = new();
    public Action<Contact>? OnBegin;

    protected internal override void OnContactBegin(Contact contact)
    {
        Begins.Add(contact);
        SteppingAtCall.Add(((PhysicsWorld)Scene.Physics!).IsStepping);
        OnBegin?.Invoke(contact);
    }

    protected internal override void OnContactEnd(Contact contact)
    {
        Ends.Add(contact);
        SteppingAtCall.Add(((PhysicsWorld)Scene.Physics!).IsStepping);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Enters.Add(other);
        SteppingAtCall.Add(((PhysicsWorld)Scene.Physics!).IsStepping);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        Exits.Add(other);
        SteppingAtCall.Add(((PhysicsWorld)Scene.Physics!).IsStepping);
    }
}
