using Quellor.Engine;

namespace Quellor.Game;

/// <summary>A floating text in the world. The animation arrives with the presentation work.</summary>
public sealed class WorldFeedback3D : Component
{
    public List<TextMesh> Texts = new();

    public void SetTexts(string text)
    {
        foreach (var t in Texts)
            t.Text = text;
    }

    public void ShowFeedback(Vec3 position) => Transform.Position = position;

    public void ShowFeedbackLocal()
    {
    }
}
