namespace Halyard.Engine;

/// <summary>What a tween drives.</summary>
public enum TweenKind
{
    /// <summary>World position of a transform.</summary>
    Move,

    /// <summary>Local position of a transform.</summary>
    LocalMove,

    /// <summary>World rotation of a transform.</summary>
    Rotate,

    /// <summary>Local rotation of a transform.</summary>
    LocalRotate,

    /// <summary>Local scale of a transform.</summary>
    Scale,

    /// <summary>A float handed to a setter.</summary>
    Float,
}
