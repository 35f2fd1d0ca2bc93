using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Keeps a screen text readable whatever the theme: when the camera's background colour changes, the
/// text takes the shade of its role (<see cref="TextPalette"/>) that stands out more from what lies
/// behind it, the background seen through the images drawn under the text (a panel's veil, a card).
/// The text's own alpha is kept, so fades still work.
/// </summary>
public sealed class ThemedText : Component
{
    public TextRole Role;

    private UIText? text;
    private Camera? camera;
    private ColorRGBA shownFor = new(-1f, -1f, -1f, -1f);

    protected override void OnStart() => text = GetComponent<UIText>();

    protected override void OnLateUpdate()
    {
        if (text is null)
            return;
        if (camera is null || camera.IsDestroyed)
            camera = Camera.Main(Scene);
        var sky = (camera?.ClearColor ?? ColorRGBA.Black).WithAlpha(1f);
        if (sky.Equals(shownFor))
            return;
        shownFor = sky;
        text.Color = TextPalette.Pick(Role, Background(GameObject, sky)).WithAlpha(text.Color.A);
    }

    /// <summary>
    /// What is seen behind <paramref name="o"/>: <paramref name="sky"/> under every image drawn before it
    /// that covers it (its ancestors' own images, and full-size images among its ancestors' earlier siblings).
    /// </summary>
    public static ColorRGBA Background(SceneObject o, ColorRGBA sky)
    {
        var layers = new List<ColorRGBA>();
        for (var t = o.Transform; t.Parent is { } parent; t = parent)
        {
            foreach (var sibling in parent.Children)
            {
                if (ReferenceEquals(sibling, t))
                    break;
                if (sibling.GameObject.ActiveInHierarchy && sibling.GameObject.GetComponent<RectTransform>() is { } rt
                    && rt.AnchorMin == Vec2.Zero && rt.AnchorMax == Vec2.One && sibling.GameObject.GetComponent<UIImage>() is { Enabled: true } veil)
                    layers.Add(veil.Color);
            }
            if (parent.GameObject.GetComponent<UIImage>() is { Enabled: true } image)
                layers.Add(image.Color);
        }
        var c = sky;
        for (int i = layers.Count - 1; i >= 0; i--)
            c = TextPalette.Over(layers[i], c);
        return c;
    }
}
