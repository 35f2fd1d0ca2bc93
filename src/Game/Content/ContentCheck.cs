using Quellor.Engine;

namespace Quellor.Game;

/// <summary>A broken content entry, named, found before play starts.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message)
    {
    }
}

/// <summary>Checks applied while the scene's content is built: a bad entry stops the build with one clear error.</summary>
internal static class ContentCheck
{
    public static ColorRGBA Hex(string text, string entry)
    {
        if (!ColorRGBA.TryParseHex(text, out var c))
            throw Fail($"{entry}: \"{text}\" is not a #RRGGBB colour");
        return c;
    }

    public static void RequireNonEmpty<T>(IReadOnlyCollection<T> list, string entry)
    {
        if (list.Count == 0)
            throw Fail($"{entry} must not be empty");
    }

    public static ContentException Fail(string message)
    {
        Log.Error("Content error: " + message);
        return new ContentException(message);
    }
}
