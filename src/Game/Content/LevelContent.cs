/*
 * Holds the authored table layouts as plain data and turns them into scene objects. Stages and
 * patterns are lists of ball spots, typed by hand or computed by Rack and Ring, and BuildBallGroup
 * checks such a list before cloning a ball template onto it. Arenas are lists of pieces, and
 * BuildArena passes each piece to the builder for its kind. Both return their group switched off,
 * so the caller decides when it appears. BuildPickableTemplate stands apart and makes a single
 * collectable.
 */
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>A hand-made stage: ball spots on the standard table (x, z around the origin) and its throws.</summary>
internal sealed record StageDef(string Name, int Throws, Vec2[] Balls);

/// <summary>A ball arrangement placed on the standard table as a pattern stage.</summary>
internal sealed record PatternDef(string Name, Vec2[] Balls);

/// <summary>
/// Chooses the builder in BuildArena. A new kind needs a case in that switch too, because a value
/// without one produces no object and raises no error.
/// </summary>
internal enum PieceKind
{
    Obstacle,
    Hole,
    BonusHole,
}

/// <summary>One piece of an arena: an obstacle block (x, z, width, depth), a hole or a bonus hole.</summary>
internal sealed record PieceDef(PieceKind Kind, float X, float Z, float Width = 0.9f, float Depth = 0.9f, bool CloseAfterOneBall = true);

internal sealed record ArenaDef(string Name, PieceDef[] Pieces);

/// <summary>
/// The authored levels. The slingshot waits at (0, -3.6) and throws toward +z; the standard table is a
/// disc of radius 5 around the origin. Balls in a group sit about a ball apart (1.05 between centres),
/// so nothing touches (and primes) before the first throw, yet one good hit sets off a chain.
/// </summary>
internal static class LevelContent
{
    /// <summary>
    /// The Y of a spot carries the table's z from here until BuildBallGroup moves it into the third
    /// component of the ball's position.
    /// </summary>
    private static Vec2 P(float x, float z) => new(x, z);

    /// <summary>
    /// Builds a triangle with its apex nearest the slingshot: row r holds r + 1 balls, which makes
    /// rows * (rows + 1) / 2 in total. Rack(3, 0.6f) gives 6 balls, with rows at z 0.6, about 1.51
    /// and about 2.42. Zero rows give an empty array, which BuildBallGroup rejects.
    /// </summary>
    private static Vec2[] Rack(int rows, float apexZ, float spacing = 1.05f)
    {
        var list = new List<Vec2>();
        // 0.866 is the height of an equilateral triangle of side 1, so a ball is as far from its
        // neighbours in the next row as from those beside it: 0.525 across and 0.909 along make
        // 1.05.
        float dz = spacing * 0.866f;
        for (int r = 0; r < rows; r++)
        {
            // Subtracting r / 2f centres the row on x = 0; row 2 gets -1.05, 0 and 1.05. The
            // divisor must stay a float, as integer division would shift the odd rows by half a
            // step.
            for (int i = 0; i <= r; i++)
                list.Add(P((i - r / 2f) * spacing, apexZ + r * dz));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Spaces the balls evenly on a circle around (0, cz), starting at the far side, since angle 0
    /// points to +z. Neighbours are 2 * radius * sin(pi / count) apart, so more balls need a larger
    /// radius: 8 balls at radius 1.7 are about 1.30 apart.
    /// </summary>
    private static Vec2[] Ring(int count, float radius, float cz, float phase = 0f)
    {
        var list = new Vec2[count];
        for (int i = 0; i < count; i++)
        {
            // A phase of half a step turns a gap, not a ball, toward the slingshot. Eight balls
            // step by pi / 4, so the Fortress passes pi / 8 and its two nearest balls sit at x of
            // about -0.65 and 0.65.
            float a = phase + i * MathF.Tau / count;
            list[i] = P(MathF.Sin(a) * radius, cz + MathF.Cos(a) * radius);
        }
        return list;
    }

    /// <summary>
    /// Twelve hand-made stages. Without the multi-stage variant they are levels 1 to 12; with it, levels 1,
    /// 2 and 3 are made of stages 0–2, 3–6 and 7–11.
    /// </summary>
    public static readonly StageDef[] Handmade =
    {
        new("First Shot", 3, new[] { P(0f, 0.4f), P(0f, 1.45f), P(0f, 2.5f) }),
        new("Little Rack", 3, Rack(3, 0.6f)),
        new("Two Pairs", 3, new[] { P(-1.4f, 0.6f), P(-1.4f, 1.65f), P(1.4f, 0.6f), P(1.4f, 1.65f) }),
        new("Row", 3, new[] { P(-1.575f, 1.2f), P(-0.525f, 1.2f), P(0.525f, 1.2f), P(1.575f, 1.2f) }),
        new("Diamond", 3, new[] { P(0f, 0.3f), P(-0.9f, 1.1f), P(0.9f, 1.1f), P(0f, 1.9f), P(0f, 2.95f) }),
        new("Corners", 5, new[] { P(-2.2f, 0f), P(2.2f, 0f), P(-1.6f, 2.8f), P(1.6f, 2.8f) }),
        new("Arrow", 3, new[] { P(0f, 0.2f), P(-0.75f, 0.95f), P(0.75f, 0.95f), P(-1.5f, 1.7f), P(1.5f, 1.7f), P(0f, 1.6f) }),
        new("Ring", 4, Ring(6, 1.6f, 1.4f)),
        new("Columns", 4, new[] { P(-1.2f, 0.4f), P(-1.2f, 1.45f), P(-1.2f, 2.5f), P(1.2f, 0.4f), P(1.2f, 1.45f), P(1.2f, 2.5f) }),
        new("Big Rack", 4, Rack(4, 0.2f)),
        new("Scatter", 5, new[] { P(-2.3f, -0.6f), P(-0.8f, 0.6f), P(0.9f, 0.1f), P(2.2f, 1.2f), P(-1.7f, 2.4f), P(0.3f, 2.1f), P(1.2f, 3.4f) }),
        new("Fortress", 5, Ring(8, 1.7f, 1.5f, MathF.PI / 8f).Append(P(0f, 1.5f)).ToArray()),
    };

    /// <summary>
    /// Unlike a stage, a pattern has no throw count of its own. In the cross, the arms lie at z
    /// 1.78, about midway between the column's balls at 1.25 and 2.3, which keeps the inner arm
    /// balls about 1.17 from both.
    /// </summary>
    public static readonly PatternDef[] Patterns =
    {
        new("Pattern Rack", Rack(4, 0.4f)),
        new("Pattern Line", new[] { P(-2.6f, 1.5f), P(-1.55f, 1.5f), P(-0.5f, 1.5f), P(0.55f, 1.5f), P(1.6f, 1.5f), P(2.65f, 1.5f) }),
        new("Pattern Cross", new[] { P(0f, 0.2f), P(0f, 1.25f), P(0f, 2.3f), P(0f, 3.35f), P(-1.05f, 1.78f), P(-2.1f, 1.78f), P(1.05f, 1.78f), P(2.1f, 1.78f) }),
        new("Pattern Circle", Ring(8, 1.9f, 1.4f)),
    };

    /// <summary>
    /// Sizes left out fall back to PieceDef's 0.9 by 0.9. In the bonus arena the blocks are 1.6
    /// wide around x -1.4 and 1.4, which leaves a lane 1.2 wide to the hole behind them; widening
    /// them narrows that lane.
    /// </summary>
    public static readonly ArenaDef[] Arenas =
    {
        new("Arena Pillars", new[] { new PieceDef(PieceKind.Obstacle, -1.7f, 1.4f), new PieceDef(PieceKind.Obstacle, 1.7f, 1.4f) }),
        new("Arena Holes", new[] { new PieceDef(PieceKind.Hole, -2.6f, 3f), new PieceDef(PieceKind.Hole, 2.6f, 3f) }),
        new("Arena Bonus", new[]
        {
            new PieceDef(PieceKind.BonusHole, 0f, 4f, 1.1f, 1.1f),
            new PieceDef(PieceKind.Obstacle, -1.4f, 2.6f, 1.6f, 0.4f),
            new PieceDef(PieceKind.Obstacle, 1.4f, 2.6f, 1.6f, 0.4f),
        }),
    };

    /// <summary>
    /// Validates the whole list first, so a bad layout throws before an object is created and
    /// leaves no half-built group in the scene. The tables are not checked when they are
    /// initialised, so a wrong spot shows up at this call.
    /// </summary>
    public static SceneObject BuildBallGroup(Scene scene, Transform parent, string name, Vec2[] spots, PoolBall ballTemplate)
    {
        if (spots.Length == 0)
            throw ContentCheck.Fail($"{name}: a stage needs at least one ball");
        for (int i = 0; i < spots.Length; i++)
        {
            // Starting at i + 1 tests a pair once and keeps a ball from being compared with
            // itself, where the distance of 0 would fail.
            for (int j = i + 1; j < spots.Length; j++)
            {
                // Two of the largest balls (0.85) must not touch, or they would prime before play.
                if (Vec2.Distance(spots[i], spots[j]) < 0.9f)
                    throw ContentCheck.Fail($"{name}: balls {i} and {j} are too close ({Vec2.Distance(spots[i], spots[j]):0.00})");
            }
            // Measured from the table's centre to the ball's: at 4.3 a ball of 0.85 reaches 4.725,
            // still inside the radius of 5.
            if (spots[i].Magnitude > 4.3f)
                throw ContentCheck.Fail($"{name}: ball {i} lies off the table");
        }
        var o = scene.CreateObject(name, parent);
        foreach (var s in spots)
        {
            var b = scene.Instantiate(ballTemplate.GameObject, o.Transform);
            b.Name = "Ball";
            // Switches the copy on whatever state the template was in, so that activating the
            // group later is enough to show its balls.
            b.SetActive(true);
            b.Transform.Position = new Vec3(s.X, TableLayout.BallHeight, s.Y);
        }
        o.SetActive(false);
        return o;
    }

    public static SceneObject BuildArena(Scene scene, Transform parent, ArenaDef def, Material obstacleMaterial, Material holeMaterial)
    {
        if (def.Pieces.Length == 0)
            throw ContentCheck.Fail($"{def.Name}: an arena needs at least one piece");
        var o = scene.CreateObject(def.Name, parent);
        foreach (var piece in def.Pieces)
        {
            switch (piece.Kind)
            {
                case PieceKind.Obstacle:
                    BuildObstacle(scene, o.Transform, piece, obstacleMaterial);
                    break;
                case PieceKind.Hole:
                    BuildHole(scene, o.Transform, piece, holeMaterial);
                    break;
                case PieceKind.BonusHole:
                    BuildBonusHole(scene, o.Transform, piece, holeMaterial);
                    break;
            }
        }
        o.SetActive(false);
        return o;
    }

    private static void BuildObstacle(Scene scene, Transform parent, PieceDef p, Material material)
    {
        var o = scene.CreateObject("Obstacle", parent);
        o.Tag = ContactTags.Obstacle;
        o.Layer = TableLook.WallLayer;
        // Raised by half its height so that the block stands on y = 0 instead of sinking into the
        // table.
        o.Transform.Position = new Vec3(p.X, TableLayout.WallHeight / 2f, p.Z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vec3(p.Width, TableLayout.WallHeight, p.Depth);
        box.Bounciness = 0.7f;
        box.Friction = 0f;
        o.AddComponent<PoolObstacle>().c = box;
        // The mesh is a child so that scaling it leaves the collider's object alone; scaling that
        // object as well would apply the size twice.
        var look = scene.CreateObject("Look", o.Transform);
        look.Transform.LocalScale = box.Size;
        var mr = look.AddLook(MeshKind.Box, material);
    }

    private static void BuildHole(Scene scene, Transform parent, PieceDef p, Material material)
    {
        var o = scene.CreateObject("Hole", parent);
        o.Tag = ContactTags.Hole;
        o.Transform.Position = new Vec3(p.X, 0.3f, p.Z);
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // The trigger covers 80% of the visible size, so a ball must reach a little past the rim
        // to be caught: 0.9 becomes 0.72, a margin of 0.09 per side.
        trigger.Size = new Vec3(p.Width * 0.8f, 0.6f, p.Depth * 0.8f);
        var look = scene.CreateObject("Look", o.Transform);
        // -0.29 below a parent at 0.3 puts the disc 0.01 above the table, which keeps the two
        // surfaces from coinciding.
        look.Transform.LocalPosition = new Vec3(0f, -0.29f, 0f);
        look.Transform.LocalScale = new Vec3(p.Width, 1f, p.Depth);
        var mr = look.AddLook(MeshKind.Disc, material);
    }

    private static void BuildBonusHole(Scene scene, Transform parent, PieceDef p, Material material)
    {
        var o = scene.CreateObject("BonusHole", parent);
        o.Transform.Position = new Vec3(p.X, 0f, p.Z);
        var hole = o.AddComponent<BonusHole>();
        hole.CloseAfterOneBall = p.CloseAfterOneBall;
        hole.ValueAmplitude = new Vec2(2f, 6f);
        // Both numbers come from the width, and the depth plays no part: 1.1 gives 0.88 and 1.32.
        hole.ScaleAmplitude = new Vec2(p.Width * 0.8f, p.Width * 1.2f);

        var triggerObj = scene.CreateObject("Trigger", o.Transform);
        // The collider lives on this child, so the contact tag is set here and not on the root.
        triggerObj.Tag = ContactTags.BonusHole;
        triggerObj.Transform.LocalPosition = new Vec3(0f, 0.3f, 0f);
        var trigger = triggerObj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vec3(p.Width * 0.8f, 0.6f, p.Depth * 0.8f);
        hole.TriggerCollider = trigger;

        var holeGO = scene.CreateObject("HoleGO", o.Transform);
        holeGO.Transform.LocalPosition = new Vec3(0f, 0.01f, 0f);
        var mr = holeGO.AddLook(MeshKind.Disc, material);
        hole.HoleGO = holeGO;

        var label = scene.CreateObject("Multiplier", o.Transform);
        label.Transform.LocalPosition = new Vec3(0f, 0.9f, 0f);
        var text = label.AddComponent<TextMesh>();
        text.CharacterSize = 0.6f;
        text.Color = new ColorRGBA(1f, 0.85f, 0.2f, 1f);
        hole.MultiplierDisplayer = text;
        hole.TriggerParticles = scene.CreateObject("TriggerParticles", o.Transform).AddComponent<ParticleSystem>();
        // The "+N" a ball scores in the hole.
        hole.Feedback = FeedbackContent.Text(scene, o.Transform, "BonusFeedback", new ColorRGBA(1f, 0.85f, 0.2f, 1f), 1f, 0f);
    }

    /// <summary>
    /// Returns the component with its model and particle systems linked. Unlike the group builders
    /// it does not switch the object off, so the caller settles that.
    /// </summary>
    public static Pickable BuildPickableTemplate(Scene scene, Transform parent, Material material)
    {
        var o = scene.CreateObject("Pickable", parent);
        o.Tag = ContactTags.Pickable;
        var pickable = o.AddComponent<Pickable>();
        pickable.Size = 0.5f;
        pickable.ExplodeOnCollect = true;
        var collider = o.AddComponent<SphereCollider>();
        collider.Radius = 0.4f;
        // Collected by passing through: a solid pickable would bounce the throw back behind its start.
        collider.IsTrigger = true;
        var model = scene.CreateObject("Model", o.Transform);
        model.Transform.LocalScale = new Vec3(0.5f, 0.5f, 0.5f);
        model.Transform.LocalEulerAngles = new Vec3(45f, 45f, 0f);
        var mr = model.AddLook(MeshKind.Box, material);
        pickable.ModelGO = model;
        pickable.IdleParticles = scene.CreateObject("IdleParticles", o.Transform).AddComponent<ParticleSystem>();
        pickable.CollectParticles = scene.CreateObject("CollectParticles", o.Transform).AddComponent<ParticleSystem>();
        pickable.ExplodeParticles = scene.CreateObject("ExplodeParticles", o.Transform).AddComponent<ParticleSystem>();
        return pickable;
    }
}
