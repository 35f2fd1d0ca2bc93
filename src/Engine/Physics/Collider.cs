namespace Quellor.Engine;

/// <summary>Base of every collider component.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enter and exit but does not push.</summary>
    public bool IsTrigger { get; set; }
}
