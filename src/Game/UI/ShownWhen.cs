using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Shows its text only while <see cref="Condition"/> holds (a note that explains a locked control).</summary>
public sealed class ShownWhen : Component
{
    public Func<bool>? Condition;

    protected override void OnLateUpdate()
    {
        if (GetComponent<UIText>() is { } text)
            text.Enabled = Condition?.Invoke() ?? true;
    }
}
