using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Creative panels for recording footage. Present only in a recording build of the scene.</summary>
public sealed class CreativeMode : Component
{
    public static CreativeMode? Instance;

    public SceneObject? CreativeModeButton;
    public ColorRGBA NormalColor_Color = ColorRGBA.White;
    public ColorRGBA PrimedColor_Color = new(1f, 0.4f, 0.2f, 1f);

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }
}
