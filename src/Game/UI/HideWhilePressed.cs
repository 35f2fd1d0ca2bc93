using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Fades its canvas group out while the pointer is down (an aiming hint the thumb would cover anyway).</summary>
public sealed class HideWhilePressed : Component
{
    protected override void OnLateUpdate()
    {
        if (GetComponent<CanvasGroup>() is { } group)
            group.Alpha = Scene.Pointer.IsDown ? 0f : 1f;
    }
}
