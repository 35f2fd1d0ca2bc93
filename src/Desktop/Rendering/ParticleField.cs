using Quellor.Engine;

namespace Quellor.Desktop;

/// <summary>One live particle, in engine world space.</summary>
internal struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Gravity;
    public ColorRGBA Color;

    /// <summary>0 when born, 1 when gone.</summary>
    public readonly float Life => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;

    /// <summary>Colour now: the start colour fading out over the particle's life.</summary>
    public readonly ColorRGBA CurrentColor
    {
        get
        {
            float fade = 1f - Life;
            return Color.WithAlpha(Color.A * fade * (0.6f + 0.4f * fade));
        }
    }

    /// <summary>Size now: shrinking to half over the particle's life.</summary>
    public readonly float CurrentSize => Size * (1f - 0.5f * Life);
}

/// <summary>
/// The renderer's particle simulation. Game code only plays and stops a <see cref="ParticleSystem"/>;
/// each frame the renderer reports every system it found active (<see cref="Observe"/>), which emits a
/// burst for each new play and a stream while a looping system plays, then <see cref="Step"/> moves,
/// ages and drops particles. Particles live in world space and finish their flight even when their
/// system's object goes away (a ball that explodes hides itself at once). Uses its own random numbers,
/// never the game's, so drawing cannot change play.
/// </summary>
internal sealed class ParticleField
{
    /// <summary>Most live particles one system keeps.</summary>
    public const int MaxPerSystem = 400;

    /// <summary>Most bursts one frame emits for one system, however often it was played.</summary>
    private const int MaxBurstsPerFrame = 3;

    private readonly Dictionary<ParticleSystem, Emitter> emitters = new(ReferenceEqualityComparer.Instance);
    private readonly List<ParticleSystem> gone = new();
    private readonly Random random;
    private long frame;

    public ParticleField(int seed = 7919)
    {
        random = new Random(seed);
    }

    /// <summary>Live particles over all systems.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var e in emitters.Values)
                n += e.Particles.Count;
            return n;
        }
    }

    /// <summary>Systems with state (observed recently or with particles still flying).</summary>
    public int SystemCount => emitters.Count;

    /// <summary>
    /// A system found active and enabled this frame at <paramref name="origin"/>: emits what its plays
    /// and its stream call for. <paramref name="gameTime"/> is the scene's game time now.
    /// </summary>
    public void Observe(ParticleSystem system, Vec3 origin, double gameTime, float deltaTime)
    {
        if (!emitters.TryGetValue(system, out var e))
        {
            // Emitters of finished systems are reused, particle lists and all: explosions come and go every move.
            e = spare.Count > 0 ? spare.Pop() : new Emitter();
            e.StreamCarry = 0f;
            // First sight: a play recent enough for its burst to be still flying bursts now.
            bool justPlayed = system.PlayCount > 0 && gameTime - system.LastPlayTime < Math.Max(system.Lifetime, deltaTime);
            e.SeenPlayCount = justPlayed ? system.PlayCount - 1 : system.PlayCount;
            emitters[system] = e;
        }
        e.LastSeenFrame = frame + 1;

        int plays = system.PlayCount - e.SeenPlayCount;
        e.SeenPlayCount = system.PlayCount;
        if (plays > 0)
        {
            int bursts = Math.Min(plays, MaxBurstsPerFrame);
            for (int i = 0; i < bursts * Math.Max(system.Burst, 0); i++)
                Emit(e, system, origin);
        }

        if (system.Loop && system.IsPlaying && system.RatePerSecond > 0f && deltaTime > 0f)
        {
            e.StreamCarry += system.RatePerSecond * deltaTime;
            while (e.StreamCarry >= 1f)
            {
                e.StreamCarry -= 1f;
                Emit(e, system, origin);
            }
        }
        else
        {
            e.StreamCarry = 0f;
        }
    }

    /// <summary>Moves and ages every particle by <paramref name="deltaTime"/> and forgets finished systems.</summary>
    public void Step(float deltaTime)
    {
        frame++;
        gone.Clear();
        foreach (var (system, e) in emitters)
        {
            var list = e.Particles;
            if (deltaTime > 0f)
            {
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    var p = list[i];
                    p.Age += deltaTime;
                    if (p.Age >= p.Lifetime)
                    {
                        list.RemoveAt(i);
                        continue;
                    }
                    p.Velocity = new Vec3(p.Velocity.X, p.Velocity.Y - p.Gravity * deltaTime, p.Velocity.Z);
                    // A little air drag keeps bursts compact.
                    p.Velocity *= MathF.Max(0f, 1f - 1.5f * deltaTime);
                    p.Position += p.Velocity * deltaTime;
                    list[i] = p;
                }
            }
            if (list.Count == 0 && e.LastSeenFrame < frame)
                gone.Add(system);
        }
        foreach (var s in gone)
        {
            if (emitters.Remove(s, out var e) && spare.Count < MaxSpareEmitters)
                spare.Push(e);
        }
    }

    /// <summary>Every live particle, system by system.</summary>
    public IEnumerable<Particle> Particles
    {
        get
        {
            foreach (var e in emitters.Values)
            {
                foreach (var p in e.Particles)
                    yield return p;
            }
        }
    }

    /// <summary>Calls <paramref name="visit"/> for every live particle (no allocation).</summary>
    public void ForEach<TState>(ref TState state, ParticleVisitor<TState> visit)
    {
        foreach (var e in emitters.Values)
        {
            var list = e.Particles;
            for (int i = 0; i < list.Count; i++)
                visit(ref state, list[i]);
        }
    }

    public void Clear() => emitters.Clear();

    private void Emit(Emitter e, ParticleSystem system, Vec3 origin)
    {
        if (e.Particles.Count >= MaxPerSystem)
            return;
        // A direction over the upper half of a sphere: effects happen on a table.
        Vec3 dir;
        do
        {
            dir = new Vec3(Next(-1f, 1f), Next(-1f, 1f), Next(-1f, 1f));
        }
        while (dir.SqrMagnitude > 1f || dir.SqrMagnitude < 1e-4f);
        dir = dir.Normalized;
        dir = new Vec3(dir.X, MathF.Abs(dir.Y) * 0.8f + 0.2f, dir.Z).Normalized;
        float speed = MathF.Max(system.Speed, 0f) * Next(0.45f, 1f);
        e.Particles.Add(new Particle
        {
            Position = origin,
            Velocity = dir * speed,
            Age = 0f,
            Lifetime = MathF.Max(system.Lifetime, 0.01f) * Next(0.7f, 1f),
            Size = MathF.Max(system.Size, 0f) * Next(0.7f, 1.15f),
            Gravity = system.Gravity,
            Color = system.SharedMaterial is { } m ? Tint(system.StartColor, m.Color) : system.StartColor,
        });
    }

    private static ColorRGBA Tint(ColorRGBA a, ColorRGBA b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);

    private const int MaxSpareEmitters = 64;
    private readonly Stack<Emitter> spare = new();

    private sealed class Emitter
    {
        public readonly List<Particle> Particles = new();
        public int SeenPlayCount;
        public float StreamCarry;
        public long LastSeenFrame;
    }
}

internal delegate void ParticleVisitor<TState>(ref TState state, in Particle particle);
