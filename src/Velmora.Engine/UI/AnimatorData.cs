namespace Velmora.Engine.UI;

public enum AnimatorParameterType { Bool, Int, Float, Trigger }

/// <summary>A parameter declared by the layout, with its value at start (and after a reset on enable).</summary>
public sealed class AnimatorParameter
{
    public string Name { get; set; } = "";
    public AnimatorParameterType Type { get; set; }
    /// <summary>Start value: 0/1 for bools and triggers, the number for ints and floats.</summary>
    public float Default { get; set; }
}

/// <summary>What a tween animates on its target.</summary>
public enum AnimatedProperty
{
    /// <summary>RectTransform.AnchoredPosition, [x, y].</summary>
    AnchoredPosition,
    /// <summary>RectTransform.SizeDelta, [x, y].</summary>
    SizeDelta,
    /// <summary>RectTransform.LocalScale, [x, y] (or [s] for both).</summary>
    LocalScale,
    /// <summary>Graphic.Color, "#RRGGBBAA" in FromColor/ToColor or [r, g, b, a].</summary>
    Color,
    /// <summary>Alpha of Graphic.Color, [a].</summary>
    Alpha,
    /// <summary>CanvasGroup.Alpha, [a].</summary>
    CanvasGroupAlpha,
    /// <summary>Image.FillAmount, [f].</summary>
    FillAmount,
    /// <summary>The target's active flag, set once the delay has passed: [1] or [0].</summary>
    Active,
}

public enum TweenLoop { None, Loop, PingPong }

public enum Easing { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InBack, OutBack, InOutSine }

/// <summary>One property animated over time while its state plays.</summary>
public sealed class AnimatorTween
{
    /// <summary>Path of the target relative to the animator's object ("" = the animator's own object).</summary>
    public string Target { get; set; } = "";
    public AnimatedProperty Property { get; set; }
    /// <summary>Start value; empty = the value the property has when the state is entered.</summary>
    public float[] From { get; set; } = [];
    public float[] To { get; set; } = [];
    /// <summary>Colour forms of From/To for <see cref="AnimatedProperty.Color"/> ("#RRGGBBAA").</summary>
    public string? FromColor { get; set; }
    public string? ToColor { get; set; }
    /// <summary>Seconds before the tween starts, in state time.</summary>
    public float Delay { get; set; }
    public float Duration { get; set; } = 0.25f;
    public Easing Easing { get; set; } = Easing.Linear;
    public TweenLoop Loop { get; set; }

    internal float End => Delay + Math.Max(Duration, 0);
}

/// <summary>A named state: its tweens play from the moment it is entered.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";
    public string Tag { get; set; } = "";
    /// <summary>Multiplier of the animator's speed while in this state.</summary>
    public float Speed { get; set; } = 1f;
    public List<AnimatorTween> Tweens { get; set; } = new();

    /// <summary>Seconds until the last non-looping tween ends (normalized time 1).</summary>
    public float Length
    {
        get
        {
            float length = 0;
            foreach (var t in Tweens) length = Math.Max(length, t.End);
            return length;
        }
    }
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test of one parameter: If/IfNot for bools and triggers, comparisons with Threshold for numbers.</summary>
public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = "";
    public ConditionMode Mode { get; set; }
    public float Threshold { get; set; }
}

/// <summary>
/// A move to <see cref="To"/> from <see cref="From"/> (empty or "Any" = from any state) when every condition holds
/// and, with <see cref="HasExitTime"/>, the state has played to <see cref="ExitTime"/> (normalized).
/// </summary>
public sealed class AnimatorTransition
{
    public const string AnyState = "Any";

    public string From { get; set; } = "";
    public string To { get; set; } = "";
    public List<AnimatorCondition> Conditions { get; set; } = new();
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>Whether an any-state transition may re-enter the state it leaves.</summary>
    public bool CanTransitionToSelf { get; set; }

    internal bool IsFromAny => From.Length == 0 || From == AnyState;
}

/// <summary>The playing state as seen from outside.</summary>
public readonly record struct AnimatorStateInfo(string Name, string Tag, float NormalizedTime, float Length)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
    public bool IsTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);
}
