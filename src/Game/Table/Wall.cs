/*
 * Draws a random health when the wall starts, shows it as a label and a gradient colour, and
 * shrinks the wall away once RemoveHealth has used it up.
 */
using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>A wall segment with a health counter shown on it.</summary>
public sealed class Wall : Component
{
    public MeshRenderer? WallRenderer;
    public TextMesh? HealthDisplay;
    public int Health;
    public ColorGradient WallColor = new();

    protected override void OnStart()
    {
        Health = GlobalRandom.Range(20, 100);
        if (HealthDisplay is not null)
            HealthDisplay.Text = Health.ToString(CultureInfo.InvariantCulture);
        if (WallRenderer is not null)
            WallRenderer.Material.Color = WallColor.Evaluate(Health / 100f);
    }

    public void RemoveHealth(int n)
    {
        Health -= n;
        // Zero or below ends the wall: 5 health less 8 gives -3, the object shrinks to nothing,
        // and the early return leaves label and colour at their last values. The object itself is
        // not destroyed here.
        if (Health <= 0)
        {
            Tweens.Scale(GameObject, Vec3.Zero, 0.25f).SetEase(EaseType.easeInBack);
            return;
        }
        if (HealthDisplay is not null)
        {
            Tweens.Scale(HealthDisplay.GameObject, new Vec3(1.1f, 1.1f, 1.1f), 0.15f).SetLoopPingPong(1);
            HealthDisplay.Text = Health.ToString(CultureInfo.InvariantCulture);
        }
        if (WallRenderer is not null)
            WallRenderer.Material.Color = WallColor.Evaluate(Health / 500f);
    }
}

/// <summary>Marks a fixed obstacle (tagged "Obstacle").</summary>
public sealed class PoolObstacle : Component
{
    public Collider? c;
}
