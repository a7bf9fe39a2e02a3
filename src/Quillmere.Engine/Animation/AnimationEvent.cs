namespace Quillmere.Engine;

/// <summary>
/// A call made when a clip's playback reaches <see cref="time"/>: every component of the animator's
/// object that has an instance method named <see cref="functionName"/> (public or not) gets it.
/// </summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string functionName, AnimationEventParameter parameterKind, string? stringParameter, int intParameter, float floatParameter)
    {
        this.time = time;
        this.functionName = functionName;
        this.parameterKind = parameterKind;
        this.stringParameter = stringParameter;
        this.intParameter = intParameter;
        this.floatParameter = floatParameter;
        // One boxed argument array per event, made once, so firing allocates nothing.
        arguments = parameterKind switch
        {
            AnimationEventParameter.String => new object?[] { stringParameter },
            AnimationEventParameter.Int => new object?[] { intParameter },
            AnimationEventParameter.Float => new object?[] { floatParameter },
            _ => null,
        };
    }

    public float time { get; }
    public string functionName { get; }
    public AnimationEventParameter parameterKind { get; }
    public string? stringParameter { get; }
    public int intParameter { get; }
    public float floatParameter { get; }
    internal object?[]? arguments { get; }

    public override string ToString() => $"{functionName} at {time:0.###} s";
}
