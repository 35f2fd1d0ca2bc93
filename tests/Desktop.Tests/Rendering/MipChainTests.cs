namespace Quellor.Desktop.Tests;

/// <summary>A disc's mipmaps are worked out only round the disc: they must be those of the whole texture.</summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void MipmapsMadeRoundTheDisc_AreThoseOfTheWholeTexture(int seed)
    {
        int w = BallTextures.DiscWidth, h = BallTextures.DiscHeight;
        var box = BallTextures.DiscBox;
        var pixels = new byte[w * h * 4];
        var random = new Random(seed);
        for (int i = 0; i < w * h; i++)
            BitConverter.TryWriteBytes(pixels.AsSpan(i * 4), BallTextures.ClearTexel);
        // Anything at all inside the box, its edges included.
        for (int y = box.Y0; y < box.Y1; y++)
        {
            for (int x = box.X0; x < box.X1; x++)
            {
                if (random.Next(3) > 0 || x == box.X0 || y == box.Y0 || x == box.X1 - 1 || y == box.Y1 - 1)
                    random.NextBytes(pixels.AsSpan((y * w + x) * 4, 4));
            }
        }

        var whole = new BallTextures.Painter().MipChain(pixels, w, h, ownArray: true);
        var round = new BallTextures.Painter().MipChain(pixels, w, h, ownArray: true, box);

        Assert.Equal(whole.Length, round.Length);
        int same = whole.AsSpan().CommonPrefixLength(round);
        Assert.True(same == whole.Length, $"the chains differ from byte {same} on");
    }
}
