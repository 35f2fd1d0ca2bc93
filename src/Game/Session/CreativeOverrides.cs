using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// What the creative panels change in the game while it runs, as plain values. The scene's builder makes
/// one per scene and hands it to the parts of the game that read it (level manager, session, table and its
/// ball template, feedback manager) and to the panels, which write it; the game never writes it. In a scene
/// built without the creative tools nothing writes it, so it stays as made: the game's own themes, colours
/// and texts, nothing forced.
/// </summary>
public sealed class CreativeOverrides
{
    /// <summary>
    /// True while the creative look panel is in the scene: the level manager applies no theme (the panel
    /// colours the table), and balls take <see cref="BallColor"/> and <see cref="PrimedColor"/>.
    /// </summary>
    public bool LookPanel;

    /// <summary>The colour of a ball that is not primed (perfect balls keep their own).</summary>
    public ColorRGBA BallColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The colour a ball takes when it is primed.</summary>
    public ColorRGBA PrimedColor = new(1f, 0f, 0f, 1f);

    /// <summary>The throw counter's switch: while it is off, the counter set up at every restart stays hidden.</summary>
    public bool ThrowCounterShown = true;

    /// <summary>The panels' opening button on the title screen: shown again after a retry, hidden by the start tap.</summary>
    public SceneObject? TitleButton;

    /// <summary>Every stage is laid out on ground <see cref="GroundIndex"/>.</summary>
    public bool ForceGround;
    public int GroundIndex;

    /// <summary>Every stage past the hand-made ones is arena <see cref="ArenaIndex"/>.</summary>
    public bool ForceArena;
    public int ArenaIndex;

    /// <summary>Every stage past the hand-made ones is pattern <see cref="PatternIndex"/> (an arena forced too wins).</summary>
    public bool ForcePattern;
    public int PatternIndex;

    /// <summary>The level-success banner shows <see cref="SuccessText1"/> and <see cref="SuccessText2"/> instead of its own texts.</summary>
    public bool ForceSuccessTexts;
    public string SuccessText1 = "";
    public string SuccessText2 = "";
}
