using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Creative panels for recording footage. Present only in a recording build of the scene.</summary>
public sealed class CreativeMode : Component
{
    public static CreativeMode? Instance;

    public SceneObject? CreativeModeButton;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }
}
