namespace Quellor.Game;

/// <summary>The A/B flags as game code reads them. Without an override manager every flag is off.</summary>
public static class ABManager
{
    public static bool EasyThrowCount => ABOverrideManager.Instance?.FlagAt(0) ?? false;
    public static bool MultiStage => ABOverrideManager.Instance?.FlagAt(1) ?? false;
    public static bool LowContrast => ABOverrideManager.Instance?.FlagAt(2) ?? false;
    public static bool DifferentArenas => ABOverrideManager.Instance?.FlagAt(3) ?? false;
}
