/*
 * Checks how the game looks while the ball burns, and whether text stays readable on the fire
 * colours. The first test follows two separate states: the level's fire theme ends after
 * FireDuration, while the ball's own fire outlasts it and is ended here by Restart. The remaining
 * tests need no running game, since they only compare colours from ThemeContent and TextPalette by
 * their contrast ratio.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests;

public sealed class FireLookTests
{
    [Fact]
    public void TheBallCatchingFire_LightsTheFireThemeForItsDuration_AndTheBallsEndPutsItOut()
    {
        var g = new TestGame().Run(0.05);
        g.Game.StartGame();
        g.Run(0.4);
        var player = SlingshotPlayer.Instance!;
        var ground = g.Level.GroundMaterial!;
        var levelGround = ground.Color;
        var fireGround = ContentCheck.Hex(ThemeContent.Fire.Ground, "fire ground");
        var look = player.Sphere!.GetComponentInChildren<MeshRenderer>()!;
        // Taken before the fire is lit, as the colours that Restart has to bring back.
        var (trailBefore, lookBefore) = (player.Trail!.Color, look.Material.Color);

        player.SetFireMode(true);
        g.Run(0.1);
        Assert.True(g.Level.IsOnFire && g.Game.OnFire);
        Assert.Equal(fireGround, ground.Color);
        Assert.Equal(ContentCheck.Hex(ThemeContent.Fire.Underground, "fire sky"), Camera.Main(g.Scene)!.ClearColor);
        // The streak and the ball burn orange.
        Assert.True(player.Trail.Color is { R: 1f, B: < 0.3f } && player.Trail.StartWidth > 0.5f, $"trail {player.Trail.Color}");
        Assert.True(look.Material.Color is { R: 1f, B: < 0.6f }, $"ball {look.Material.Color}");

        // The theme times out; the ball keeps burning until its fire ends.
        g.Run(g.Game.FireDuration);
        Assert.False(g.Level.IsOnFire);
        Assert.Equal(levelGround, ground.Color);
        Assert.True(player.OnFire && g.Game.OnFire);

        player.Restart();
        Assert.False(g.Game.OnFire);
        Assert.Equal((trailBefore, lookBefore), (player.Trail.Color, look.Material.Color));

        // Lit again, then put out by the ball before the timer: the level's colours come back at once.
        player.SetFireMode(true);
        g.Run(0.1);
        Assert.Equal(fireGround, ground.Color);
        player.Restart();
        g.Run(0.02);
        Assert.False(g.Level.IsOnFire);
        Assert.Equal(levelGround, ground.Color);
    }

    /// <summary>
    /// Pairs each TextRole with each of three fire backgrounds. The roles are read from the enum,
    /// so a newly added role is tested without a change here.
    /// </summary>
    public static TheoryData<TextRole, string> RolesOnFireColours()
    {
        var data = new TheoryData<TextRole, string>();
        var fire = ThemeContent.Fire;
        foreach (var role in Enum.GetValues<TextRole>())
        {
            foreach (string c in new[] { fire.Underground, fire.Gradient, fire.Ground })
                data.Add(role, c);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RolesOnFireColours))]
    public void InTheFireLook_EveryTextRoleReadsAtFourAndAHalfToOne(TextRole role, string background)
    {
        var under = ContentCheck.Hex(background, "fire");
        // The background goes into the choice of colour, so a role may get a different text colour
        // on each of the three. A changed fire colour can therefore alter the pick as well as the
        // ratio.
        var text = TextPalette.Pick(role, under);

        Assert.True(TextPalette.Contrast(text, under) >= 4.5f, $"{role} on {background}: {TextPalette.Contrast(text, under):F2} : 1");
    }

    [Fact]
    public void TheWhitePointsRising_OverTheFireRim_StillReadAtFourAndAHalfToOne()
    {
        var rim = ContentCheck.Hex(ThemeContent.Fire.Wall, "fire rim");

        // White is fixed here rather than picked to suit the background, so the result hangs on
        // the wall colour alone: a lighter one lowers the ratio.
        Assert.True(TextPalette.Contrast(ColorRGBA.White, rim) >= 4.5f, $"{TextPalette.Contrast(ColorRGBA.White, rim):F2} : 1");
    }
}
