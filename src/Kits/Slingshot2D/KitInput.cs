namespace Quellor.Kits.Slingshot2D;

/// <summary>The back key (Escape on the desktop) as the host reports it to the kit; each press is taken once.</summary>
public static class KitInput
{
    private static int backPresses;

    public static void BackPressed() => Interlocked.Increment(ref backPresses);

    public static bool ConsumeBack() => Interlocked.Exchange(ref backPresses, 0) > 0;
}
