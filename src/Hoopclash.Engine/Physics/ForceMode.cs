namespace Hoopclash.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons over the next fixed step (mass-dependent).</summary>
    Force,
    /// <summary>Metres per second squared over the next fixed step (mass-independent).</summary>
    Acceleration,
    /// <summary>Newton-seconds at once (mass-dependent).</summary>
    Impulse,
    /// <summary>Metres per second at once (mass-independent).</summary>
    VelocityChange,
}
