namespace Quellor.Engine;

/// <summary>The calls the scene makes on a component; as flags, which of the per-frame ones a type overrides.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedStep = 4,
    Create = 8,
    Enable = 16,
    Disable = 32,
    Start = 64,
    Destroy = 128,
}
