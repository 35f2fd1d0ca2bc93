/*
 * Destroys the previous ring, then adds copies of one template, each turned one angle step further
 * about y, and keeps them in PerimeterWalls for the next clearing.
 */
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Builds a ring of wall segments around its object from one template.</summary>
public sealed class WallManager : Component
{
    public SceneObject? WallModelGO;
    public float WallCoveredAngle = 10f;
    public List<SceneObject> PerimeterWalls = new();

    public void SpawnCirclePerimeter()
    {
        ClearPerimeter();
        if (WallModelGO is null)
            return;
        // Negated so that NaN is refused too; zero would make the loop below endless.
        if (!(WallCoveredAngle > 0f))
        {
            Log.Error($"WallManager '{Name}': WallCoveredAngle must be above 0, got {WallCoveredAngle}");
            return;
        }
        // A step of 10 gives 36 copies, at 0 to 350 degrees; 100 gives four, the last at 300.
        for (int i = 0; i < 360f / WallCoveredAngle; i++)
        {
            var copy = Scene.Instantiate(WallModelGO, Transform);
            copy.Transform.LocalEulerAngles = new Vec3(0f, i * WallCoveredAngle, 0f);
            copy.SetActive(true);
            PerimeterWalls.Add(copy);
        }
    }

    public void SpawnRectanglePerimeter() => SpawnCirclePerimeter();

    public void ClearPerimeter()
    {
        foreach (var w in PerimeterWalls)
            Scene.Destroy(w);
        PerimeterWalls.Clear();
    }
}
