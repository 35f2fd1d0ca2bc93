using System.Numerics;
using Quellor.Engine;

namespace Quellor.Desktop;

/// <summary>
/// Where a mesh renderer's shape lands on screen, for the edge smoothing's area: the pixels of the points
/// that hold it (its unit box's eight corners, or a slab's outline at its top and bottom), placed by the
/// object's position, rotation and scale. Perspective keeps a shape inside the outline of its points, so
/// the box round their pixels holds its whole picture; for a flat table seen at a slant that is far
/// smaller than its bounding sphere's.
/// </summary>
internal static class MeshPicture
{
    /// <summary>
    /// The window-pixel box round the shape of <paramref name="renderer"/> (any kind but the sphere, whose
    /// ball textures turn it away from the object's rotation); false when a point lies behind the camera.
    /// </summary>
    public static bool TryBounds(in WorldView view, MeshRenderer renderer, Vec3 position, Quaternion rotation, Vec3 scale, out PixelRect box)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        bool inFront = true;
        void Include(in WorldView v, Vec3 scaled)
        {
            if (!v.TryProject(position + Quat.Rotate(rotation, scaled), out var pixel, out _))
            {
                inFront = false;
                return;
            }
            x0 = MathF.Min(x0, pixel.X);
            y0 = MathF.Min(y0, pixel.Y);
            x1 = MathF.Max(x1, pixel.X);
            y1 = MathF.Max(y1, pixel.Y);
        }
        if (renderer.Mesh == MeshKind.Polygon)
        {
            var outline = renderer.Outline;
            float bottom = -MeshCache.PolygonThickness * scale.Y;
            for (int i = 0; i < outline.Count && inFront; i++)
            {
                Include(view, new Vec3(outline[i].X * scale.X, 0f, outline[i].Y * scale.Z));
                Include(view, new Vec3(outline[i].X * scale.X, bottom, outline[i].Y * scale.Z));
            }
        }
        else
        {
            // The unit box holds every other shape (boxes, cylinders, discs and rings).
            for (int i = 0; i < 8 && inFront; i++)
                Include(view, new Vec3(((i & 1) == 0 ? -0.5f : 0.5f) * scale.X, ((i & 2) == 0 ? -0.5f : 0.5f) * scale.Y, ((i & 4) == 0 ? -0.5f : 0.5f) * scale.Z));
        }
        box = inFront && x1 >= x0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
        return inFront;
    }
}
