using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The tower kit's scene (--kit tower): a camera facing the tower, the tower manager with its floor template,
/// and a starter that shows the tower of the chosen level (the example, 47, unless --level says otherwise)
/// when the scene starts.
/// </summary>
public static class TowerContent
{
    public const float StartingY = 0.5f;
    public const float FloorOffset = 1.1f;

    /// <summary>Floor colours from the bottom (0) to the top (1).</summary>
    public static ColorGradient FloorColors() => new(
        new GradientKey(0f, new ColorRGBA(1f, 0.55f, 0.2f, 1f)),
        new GradientKey(0.5f, new ColorRGBA(0.95f, 0.3f, 0.45f, 1f)),
        new GradientKey(1f, new ColorRGBA(0.35f, 0.3f, 0.85f, 1f)));

    public const int ExampleLevel = 47;

    public static void Build(Scene scene) => Build(scene, ExampleLevel);

    public static void Build(Scene scene, int level)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        float middle = StartingY + FloorOffset * (TowerManager.FloorCount - 1) / 2f;
        camera.Transform.Position = new Vec3(6f, middle + 4f, -20f);
        camera.Transform.LookAt(new Vec3(0f, middle, 0f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 56f;
        cam.ClearColor = new ColorRGBA(0.12f, 0.13f, 0.2f, 1f);

        var o = scene.CreateObject("TowerManager");
        var tower = o.AddComponent<TowerManager>();
        tower.StartingY = StartingY;
        tower.FloorOffset = FloorOffset;
        tower.TowerColor = FloorColors();

        var floors = scene.CreateObject("Floors", o.Transform);
        var model = scene.CreateObject("TowerFloor", floors.Transform);
        var floor = model.AddComponent<TowerFloor>();
        var body = scene.CreateObject("Body", model.Transform);
        body.Transform.LocalScale = new Vec3(4f, FloorOffset * 0.85f, 4f);
        floor.TowerModel = body.AddLook(MeshKind.Box, new Material("TowerFloor", ColorRGBA.White));
        var label = scene.CreateObject("LevelDisplayer", model.Transform);
        label.Transform.LocalPosition = new Vec3(0f, 0f, -2.3f);
        var text = label.AddComponent<TextMesh>();
        text.CharacterSize = 0.75f;
        text.Color = ColorRGBA.White;
        floor.LevelDisplayer = text;
        model.SetActive(false);
        tower.FloorModel = floor;

        o.AddComponent<TowerShowcase>().Level = level;
    }
}
