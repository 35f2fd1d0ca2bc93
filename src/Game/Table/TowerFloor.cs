using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>One floor of the level tower: a body coloured by its height and a label with its level.</summary>
public sealed class TowerFloor : Component
{
    public TextMesh? LevelDisplayer;
    public MeshRenderer? TowerModel;

    /// <summary>
    /// Places the floor at local height <paramref name="floorLocalPositionY"/>, labels it <paramref name="lvl"/>
    /// (negative numbers included), colours its body and multiplies its label's alpha by
    /// <paramref name="levelDisplayerAlpha"/>.
    /// </summary>
    public void Init(int lvl, ColorRGBA floorColor, float floorLocalPositionY, float levelDisplayerAlpha)
    {
        Transform.LocalPosition = new Vec3(0f, floorLocalPositionY, 0f);
        if (LevelDisplayer is not null)
            LevelDisplayer.Text = lvl.ToString(CultureInfo.InvariantCulture);
        if (TowerModel is not null)
            TowerModel.Material.Color = floorColor;
        if (LevelDisplayer is not null)
            LevelDisplayer.Color = LevelDisplayer.Color.WithAlpha(LevelDisplayer.Color.A * levelDisplayerAlpha);
    }
}
