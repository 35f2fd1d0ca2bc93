namespace Quellor.Engine;

/// <summary>
/// A physics world the scene steps once per fixed step. <see cref="Step"/> advances the simulation;
/// <see cref="DispatchEvents"/> then delivers the contact and trigger calls collected during the step,
/// on the game loop, never while the solver runs.
/// </summary>
public interface IPhysicsWorld
{
    /// <summary>Advances the world by <paramref name="dt"/> game seconds.</summary>
    void Step(float dt);

    void DispatchEvents();
}
