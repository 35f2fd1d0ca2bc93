/*
 * Assembles the side-view slingshot room in code and wires its parts together. Build makes the
 * physics world first, because the walls and the ball get their bodies from it, then the player
 * with its look, then the preview, and last the UI, whose buttons call the player's methods. In
 * play, the drag zone and the labels reach the player through SlingshotPlayer2D.Instance instead
 * of a reference handed to them. Hanging on a wall has no flag of its own: the side walls' contact
 * handlers change the ball's linear drag, and both the player and the label read the state back
 * from that value.
 */
using nkast.Aether.Physics2D.Dynamics;
using Quellor.Engine;

namespace Quellor.Kits.Slingshot2D;

/// <summary>Tuning of the side-view kit's scene. Tests make bouncier, drag-free versions of it.</summary>
public sealed record Slingshot2DSetup
{
    /// <summary>
    /// Force per unit of drag, applied over one physics step to a ball of mass 1. With a step of
    /// 0.02 s, a full sideways drag gives 650 × 0.02 = 13 units per second.
    /// </summary>
    public Vec2 JumpForce { get; init; } = new(650f, 900f);
    /// <summary>
    /// Per-axis cap on the throw. At the same values as JumpForce it cuts nothing, since drag stays
    /// within -1..1; a smaller cap makes the last part of the pull add no strength.
    /// </summary>
    public Vec2 MaxJumpForce { get; init; } = new(650f, 900f);
    /// <summary>
    /// In units of drag, not force: it is multiplied by JumpForce like a player's pull, so the
    /// defaults throw with 0.6 × 650 = 390 and 0.8 × 900 = 720.
    /// </summary>
    public Vec2 FixedJumpForce { get; init; } = new(0.6f, 0.8f);
    public float NormalDrag { get; init; } = 0.05f;
    /// <summary>
    /// Must differ from NormalDrag, because WallHanging compares the ball's drag with this value
    /// exactly. The ball still slides: gravity and damping balance at about 9.81 / 8 = 1.2 units
    /// per second downwards, before friction.
    /// </summary>
    public float WallHangDrag { get; init; } = 8f;
    /// <summary>
    /// For walls that do not hold the ball. The larger restitution of the pair wins, so with the
    /// defaults the ball bounces off them at 0.6 and its own 0.3 has no effect.
    /// </summary>
    public float WallRestitution { get; init; } = 0.6f;
    /// <summary>The side walls hold the ball rather than bounce it, so it can hang there.</summary>
    public float HangWallRestitution { get; init; } = 0f;
    public float BallRestitution { get; init; } = 0.3f;
    public float Friction { get; init; } = 0.3f;
    /// <summary>
    /// A pull of 150 pixels gives a drag of 0.5 here. An axis set to zero or less reads as no drag
    /// at all.
    /// </summary>
    public Vec2 MaxPixelAmplitude { get; init; } = new(300f, 300f);
    /// <summary>
    /// The floor's top is at y = 0, so a ball of radius 0.4 starts 0.1 above it. A radius over 0.5
    /// needs a higher start. Reset returns to this place too, as the player records its position on
    /// creation.
    /// </summary>
    public Vec3 Start { get; init; } = new(-3f, 0.5f, 0f);
    public float BallRadius { get; init; } = 0.4f;
    /// <summary>The ledge in the middle of the room.</summary>
    public bool Ledge { get; init; } = true;
}

/// <summary>
/// The side-view slingshot kit (--kit slingshot2d): a room of walls on 2D physics with a ledge in the middle,
/// the ball, the drag zone, the green preview and buttons for the fixed throws. The side walls are sticky:
/// touching one hangs the ball on it (its drag becomes the wall-hang drag) until it leaves or is thrown.
/// </summary>
public static class Slingshot2DScene
{
    /// <summary>
    /// Distance from the centre to the inner face of each side wall; the walls' own thickness lies
    /// outside it.
    /// </summary>
    public const float RoomHalfWidth = 6f;
    public const float RoomHeight = 21f;
    /// <summary>
    /// The ball is in Cat1, so a query limited to this category meets walls and not the ball
    /// itself.
    /// </summary>
    public const Category WallCategory = Category.Cat2;

    public static void Build(Scene scene) => Build(scene, new Slingshot2DSetup());

    public static void Build(Scene scene, Slingshot2DSetup setup)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        // Looking down +Z, so +X is to the right on screen.
        camera.Transform.Position = new Vec3(0f, RoomHeight / 2f, -24f);
        camera.Transform.LookAt(new Vec3(0f, RoomHeight / 2f, 0f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 52f;
        cam.ClearColor = new ColorRGBA(0.85f, 0.9f, 0.97f, 1f);

        var worldObj = scene.CreateObject("Physics2D");
        var world = worldObj.AddComponent<Physics2D>();
        var wallLook = new Material("Wall2D", new ColorRGBA(0.3f, 0.34f, 0.48f, 1f));
        var hangLook = new Material("HangWall2D", new ColorRGBA(0.95f, 0.55f, 0.2f, 1f));
        // Centres are pushed out by half the 1-unit thickness, which puts the inner faces at
        // exactly y = 0, y = 21 and x = ±6. The extra 2 units of length make the slabs overlap at
        // the corners, leaving no gap.
        Wall(scene, world, "Floor", new Vec2(0f, -0.5f), new Vec2(RoomHalfWidth * 2f + 2f, 1f), wallLook, setup, hang: false);
        Wall(scene, world, "Ceiling", new Vec2(0f, RoomHeight + 0.5f), new Vec2(RoomHalfWidth * 2f + 2f, 1f), wallLook, setup, hang: false);
        Wall(scene, world, "LeftWall", new Vec2(-RoomHalfWidth - 0.5f, RoomHeight / 2f), new Vec2(1f, RoomHeight + 2f), hangLook, setup, hang: true);
        Wall(scene, world, "RightWall", new Vec2(RoomHalfWidth + 0.5f, RoomHeight / 2f), new Vec2(1f, RoomHeight + 2f), hangLook, setup, hang: true);
        if (setup.Ledge)
            Wall(scene, world, "Ledge", new Vec2(2f, 7f), new Vec2(4f, 0.6f), wallLook, setup, hang: false);

        var ball = scene.CreateObject("SlingshotPlayer2D");
        // Set before AddBody, which reads the body's starting place from the transform.
        ball.Transform.Position = setup.Start;
        var body = world.AddBody(ball, BodyType.Dynamic, b =>
        {
            var f = b.CreateCircle(setup.BallRadius, 1f);
            f.Restitution = setup.BallRestitution;
            f.Friction = setup.Friction;
            f.CollisionCategories = Category.Cat1;
            // Set after the circle is created, because adding a shape recomputes the mass from its
            // density and area. A mass of 1 makes a throw's change of speed simply force × step
            // time, whatever the ball's radius.
            b.Mass = 1f;
            b.IsBullet = true;
        });
        // The player applies NormalDrag only on a throw or on leaving a side wall, so the body
        // needs it here for its first fall.
        body.Drag = setup.NormalDrag;
        var player = ball.AddComponent<SlingshotPlayer2D>();
        player.r = body;
        player.JumpForce = setup.JumpForce;
        player.MaxJumpForce = setup.MaxJumpForce;
        player.FixedJumpForce = setup.FixedJumpForce;
        player.NormalDrag = setup.NormalDrag;
        player.WallHangDrag = setup.WallHangDrag;
        // The look is a child with its own scale: Explode shrinks only this object, while Teleport
        // scales the ball object above it.
        var sphere = scene.CreateObject("Sphere", ball.Transform);
        sphere.Transform.LocalScale = Vec3.One * (setup.BallRadius * 2f);
        var look = sphere.AddComponent<MeshRenderer>();
        look.Mesh = MeshKind.Sphere;
        look.SharedMaterial = new Material("Ball2D", new ColorRGBA(0.95f, 0.25f, 0.3f, 1f));
        player.Sphere = sphere;
        // Taken after the scale is set, since Reset restores this value after an Explode.
        player.SphereScale = sphere.Transform.LocalScale;
        // A child of the ball and not of Sphere, because the burst plays once Sphere has been
        // shrunk to zero.
        var fragments = scene.CreateObject("SphereFragments", ball.Transform).AddComponent<ParticleSystem>();
        fragments.StartColor = new ColorRGBA(0.95f, 0.25f, 0.3f, 1f);
        fragments.Burst = 40;
        fragments.Speed = 6f;
        fragments.Size = 0.22f;
        fragments.Lifetime = 0.8f;
        fragments.Gravity = 9.81f;
        player.SphereFragments = fragments;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.StartWidth = setup.BallRadius * 1.4f;
        trail.Color = new ColorRGBA(0.95f, 0.25f, 0.3f, 0.4f);
        player.Trail = trail;

        var pathObj = scene.CreateObject("SightLine");
        var line = pathObj.AddComponent<LineRenderer>();
        line.Width = 0.09f;
        var preview = pathObj.AddComponent<TrajectorySimulation2D>();
        preview.sightLine = line;
        preview.segmentScale = 0.5f;
        // The preview gets the wall category and the very world the ball moves in, so both deal
        // with the same walls and gravity.
        preview.TrajectoryRaycast = WallCategory;
        preview.World = world;

        BuildUI(scene, setup, player);
    }

    /// <summary>
    /// Makes one static slab, centred on the given point. The mesh gets its size from the object's
    /// scale and the collision shape from the size argument, so a change to one must be made to the
    /// other. With hang set, the slab keeps its own restitution and switches the ball's drag on
    /// contact.
    /// </summary>
    private static void Wall(Scene scene, Physics2D world, string name, Vec2 centre, Vec2 size, Material material, Slingshot2DSetup setup, bool hang)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = new Vec3(centre.X, centre.Y, 0f);
        o.Transform.LocalScale = new Vec3(size.X, size.Y, 1.5f);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = MeshKind.Box;
        mr.SharedMaterial = material;
        var wall = world.AddBody(o, BodyType.Static, b =>
        {
            var f = b.CreateRectangle(size.X, size.Y, 1f, nkast.Aether.Physics2D.Common.Vector2.Zero);
            f.Restitution = hang ? setup.HangWallRestitution : setup.WallRestitution;
            f.Friction = setup.Friction;
            f.CollisionCategories = WallCategory;
            if (hang)
                Physics2D.KeepOwnRestitution(f);
        });
        if (hang)
        {
            // Runs after the physics step, so the higher drag first acts in the next one. A ball
            // exactly at rest is not caught.
            wall.ContactBegan += other =>
            {
                if (other.GetComponent<SlingshotPlayer2D>() is { } p && other.Body.LinearVelocity.LengthSquared() > 0f)
                    other.Drag = p.WallHangDrag;
            };
            // Leaving the wall (not touching the floor or the ledge) lets the ball go.
            wall.ContactEnded += other =>
            {
                // A throw has already put NormalDrag back by the time the ball leaves the wall, so
                // only a ball still hanging is changed.
                if (other.GetComponent<SlingshotPlayer2D>() is { } p && p.WallHanging)
                    other.Drag = p.NormalDrag;
            };
        }
    }

    private static void BuildUI(Scene scene, Slingshot2DSetup setup, SlingshotPlayer2D player)
    {
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<RectTransform>().Stretch();
        canvasObj.AddComponent<Canvas>();
        var zoneObj = scene.CreateObject("ControlZone2D", canvasObj.Transform);
        zoneObj.AddComponent<RectTransform>().Stretch();
        var zone = zoneObj.AddComponent<ControlZone2D>();
        zone.MaxPixelAmplitude = setup.MaxPixelAmplitude;
        // The drag as the zone measures it, each axis from -1 to 1, after its caption.
        var caption = Text(scene, canvasObj.Transform, "DragCaption", "Drag x, y:", new Vec2(0.5f, 1f), new Vec2(-175f, -115f), 34f);
        caption.Alignment = TextAlign.Right;
        // Caption and value boxes are 340 wide with centres 360 apart, leaving a gap of 20. Right
        // and left alignment keep the two texts next to that gap as the numbers change.
        caption.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vec2(340f, 34f * 1.4f);
        zone.DEBUG_DragValue = Text(scene, canvasObj.Transform, "DEBUG_DragValue", "0.00 0.00", new Vec2(0.5f, 1f), new Vec2(185f, -115f), 34f);
        zone.DEBUG_DragValue.Alignment = TextAlign.Left;
        zone.DEBUG_DragValue.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vec2(340f, 34f * 1.4f);
        Text(scene, canvasObj.Transform, "Hint", "Drag back and release - Escape: back to the game", new Vec2(0.5f, 1f), new Vec2(0f, -160f), 26f);
        var hanging = Text(scene, canvasObj.Transform, "WallHang", "", new Vec2(0.5f, 1f), new Vec2(0f, -385f), 30f);
        canvasObj.AddComponent<WallHangLabel>().Label = hanging;
        Button(scene, canvasObj.Transform, "LEFT", new Vec2(-255f, -225f), player.JumpLeft);
        Button(scene, canvasObj.Transform, "L / R", new Vec2(-85f, -225f), player.JumpLR);
        Button(scene, canvasObj.Transform, "RIGHT", new Vec2(85f, -225f), player.JumpRight);
        Button(scene, canvasObj.Transform, "RESET", new Vec2(255f, -225f), player.Reset);
        // The lambda reads the ball's position at the click, so it shrinks where it is. With the
        // default ledge, whose top is at 7.3, the target is y = 7.3 + 0.4 + 1 = 8.7, one unit of
        // clear fall.
        Button(scene, canvasObj.Transform, "TELEPORT", new Vec2(-85f, -305f), () => player.Teleport(player.Transform.Position, TeleportTarget(setup), false));
        Button(scene, canvasObj.Transform, "EXPLODE", new Vec2(85f, -305f), player.Explode);
    }

    /// <summary>Where the TELEPORT button sends the ball: above the ledge, or above the start without one.</summary>
    public static Vec3 TeleportTarget(Slingshot2DSetup setup) =>
        setup.Ledge ? new Vec3(2f, 7.3f + setup.BallRadius + 1f, 0f) : setup.Start + new Vec3(0f, 3f, 0f);

    private static UIText Text(Scene scene, Transform parent, string name, string text, Vec2 anchor, Vec2 position, float size)
    {
        var o = scene.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        // Both anchors share one point, and positions are offsets from it; with the anchor at
        // (0.5, 1), a negative y moves the text down from the top edge.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = new Vec2(700f, size * 1.4f);
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = new ColorRGBA(0.13f, 0.15f, 0.22f, 1f);
        t.RichText = false;
        return t;
    }

    private static void Button(Scene scene, Transform parent, string label, Vec2 position, Action click)
    {
        var o = scene.CreateObject(label, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vec2(0.5f, 1f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = new Vec2(150f, 70f);
        var image = o.AddComponent<UIImage>();
        image.Color = new ColorRGBA(0.2f, 0.23f, 0.32f, 1f);
        image.Roundness = 0.3f;
        var t = Text(scene, o.Transform, "Label", label, new Vec2(0.5f, 0.5f), Vec2.Zero, 30f);
        t.Color = ColorRGBA.White;
        // Replaces the 700-wide box that Text gives, so the label fits within its 150-wide button.
        t.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vec2(150f, 60f);
        o.AddComponent<UIButton>().Clicked += click;
    }
}

/// <summary>Says "HANGING ON THE WALL" while the player's drag is the wall-hang drag.</summary>
public sealed class WallHangLabel : Component
{
    public UIText? Label;

    protected override void OnUpdate()
    {
        // Read afresh at each update, so no event has to clear it. Without a player the comparison
        // is false and the label is empty.
        if (Label is not null)
            Label.Text = SlingshotPlayer2D.Instance?.WallHanging == true ? "HANGING ON THE WALL" : "";
    }
}
