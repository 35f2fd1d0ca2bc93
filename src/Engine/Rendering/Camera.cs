namespace Quellor.Engine;

/// <summary>A perspective camera looking down its object's +Z axis.</summary>
public sealed class Camera : Component
{
    /// <summary>The camera the renderer draws the scene with: the first enabled one tagged "MainCamera".</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public ColorRGBA ClearColor = ColorRGBA.Black;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    /// <summary>Layers drawn by this camera (bit i = layer i).</summary>
    public int CullingMask = -1;

    /// <summary>The main camera of the scene, or null. Cheap to call every frame: the scene remembers it until something that can change the answer changes.</summary>
    public static Camera? Main(Scene scene) => scene.MainCamera;
}
