namespace Quellor.Engine;

/// <summary>
/// The easing curve of a tween. Stored as an integer 1 to 34 in declaration order; a tween with no easing
/// set runs <see cref="linear"/>. The curves are in <see cref="Easing"/>.
/// </summary>
public enum EaseType
{
    linear = 1,
    easeOutQuad,
    easeInQuad,
    easeInOutQuad,
    easeInCubic,
    easeOutCubic,
    easeInOutCubic,
    easeInQuart,
    easeOutQuart,
    easeInOutQuart,
    easeInQuint,
    easeOutQuint,
    easeInOutQuint,
    easeInSine,
    easeOutSine,
    easeInOutSine,
    easeInExpo,
    easeOutExpo,
    easeInOutExpo,
    easeInCirc,
    easeOutCirc,
    easeInOutCirc,
    easeInBounce,
    easeOutBounce,
    easeInOutBounce,
    easeInBack,
    easeOutBack,
    easeInOutBack,
    easeInElastic,
    easeOutElastic,
    easeInOutElastic,
    easeSpring,
    easeShake,
    punch,
}
