namespace Marbleway.Engine;

/// <summary>What a clip does when its time runs past its length.</summary>
public enum WrapMode
{
    /// <summary>Stops at the end, leaving the last pose applied.</summary>
    Once,

    Loop,

    /// <summary>Plays forward, then backward, and so on.</summary>
    PingPong,

    /// <summary>Keeps playing, holding the last pose.</summary>
    ClampForever,
}
