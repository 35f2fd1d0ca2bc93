using Quellor.Engine;

namespace Quellor.Game.Tests;

public sealed class TextContrastTests
{
    /// <summary>Every background a screen text sits on: each theme's sky, the fire theme's, the low-contrast colours.</summary>
    public static TheoryData<string, string> Skies()
    {
        var data = new TheoryData<string, string>();
        // The sky is the underground colour, brightened towards the gradient colour near the edges.
        foreach (var t in ThemeContent.Themes.Append(ThemeContent.Fire))
        {
            data.Add(t.Name, t.Underground);
            data.Add(t.Name + " gradient", t.Gradient);
        }
        var low = ThemeContent.LowContrast();
        foreach (float t in new[] { 0f, 0.2f, 0.33f, 0.5f, 0.66f, 0.8f, 1f })
        {
            var c = low.Evaluate(t);
            data.Add($"LowContrast {t}", $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}");
        }
        return data;
    }

    public static TheoryData<string, string, TextRole, float> SkiesRolesAndVeils()
    {
        var data = new TheoryData<string, string, TextRole, float>();
        foreach (var row in Skies())
        {
            foreach (var role in Enum.GetValues<TextRole>())
            {
                // On the sky, on an end screen's half-white veil, and on a card over that veil.
                foreach (float veil in new[] { 0f, 0.5f, 1f - 0.5f * 0.45f })
                    data.Add((string)row[0], (string)row[1], role, veil);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SkiesRolesAndVeils))]
    public void EveryTextRole_OnEveryThemeBackground_ReadsAtThreeToOne(string theme, string sky, TextRole role, float whiteVeil)
    {
        var skyColor = ContentCheck.Hex(sky, theme);
        var background = Mix(skyColor, ColorRGBA.White, whiteVeil);

        // The text picks its shade for the plain sky; it must read on the gradient as well.
        var text = TextPalette.Pick(role, Mix(PlainSky(theme, skyColor), ColorRGBA.White, whiteVeil));

        Assert.True(Ratio(text, background) >= 3.0, $"{role} on {theme} (veil {whiteVeil}): {Ratio(text, background):F2} : 1");
    }

    [Fact]
    public void ButtonLabels_ReadOnTheButtonColour()
    {
        Assert.True(Ratio(GameScene.TextLight, GameScene.Accent) >= 3.0, $"{Ratio(GameScene.TextLight, GameScene.Accent):F2} : 1");
    }

    [Theory]
    [InlineData("Score")]
    [InlineData("CurrentLevelNumberGameplay")]
    public void UnderTheFireTheme_TheScreenTextsTurnReadable(string name)
    {
        var game = new TestGame().Run(0.1);
        game.Game.StartGame();
        game.Run(0.5);
        game.Level.ApplyTheme(game.Level.FireTheme!);
        game.Run(0.1);

        var text = game.Scene.FindObjectsOfType<UIText>(includeInactive: true).First(t => t.GameObject.Name == name);
        var sky = Camera.Main(game.Scene)!.ClearColor;
        Assert.True(Ratio(text.Color, sky) >= 3.0, $"{name}: {Ratio(text.Color, sky):F2} : 1");
    }

    private static ColorRGBA PlainSky(string theme, ColorRGBA sky)
    {
        var def = ThemeContent.Themes.Append(ThemeContent.Fire).FirstOrDefault(t => theme == t.Name + " gradient");
        return def is null ? sky : ContentCheck.Hex(def.Underground, def.Name);
    }

    private static ColorRGBA Mix(ColorRGBA a, ColorRGBA b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    /// <summary>The contrast ratio of two colours from their relative luminances.</summary>
    private static double Ratio(ColorRGBA a, ColorRGBA b)
    {
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double L(ColorRGBA c) => 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);

    private static double Lin(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
