using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The banner's own dim: the banner lies on a canvas drawn above the game's, so a dim layer there stops at its
/// edge. While one shows, this image over the strip takes the dim's colour at the same strength, and the whole
/// window reads as dimmed, banner included.
/// </summary>
public sealed class BannerShade : Component
{
    public UIImage? Image;

    private IReadOnlyList<FullWindowLayer> layers = Array.Empty<FullWindowLayer>();

    // Every dim layer is built with the scene.
    protected override void OnStart() => layers = Scene.FindObjectsOfType<FullWindowLayer>(includeInactive: true);

    protected override void OnLateUpdate()
    {
        if (Image is not null)
            Image.Color = UIStyle.Dim with { A = FullWindowLayer.ShowingAlpha(layers) };
    }
}
