/*
 * Keeps override switches and their values in plain public fields that this class neither checks
 * nor acts on, reachable through a static reference set on creation.
 */
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Creative gameplay overrides: forced grounds, layouts and patterns for recording.</summary>
public sealed class CreativeGameplay : Component
{
    public static CreativeGameplay? Instance;

    public bool Arena_ForceArena;
    public int Arena_CurrentElementIndex;
    public bool Layout_ForceLayout;
    public int Layout_CurrentElementIndex;
    public bool Pattern_ForcePattern;
    public int Pattern_CurrentElementIndex;
    public bool Success_ForceSuccess;
    public string Success_Override1 = "";
    public string Success_Override2 = "";

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        // A component created later replaces Instance, so destroying the earlier one must leave
        // the newer reference in place.
        if (Instance == this)
            Instance = null;
    }
}
