namespace Hoopclash.Engine;

/// <summary>How two materials' values are combined at a contact. The higher rule of the two wins.</summary>
public enum PhysicsMaterialCombine { Average = 0, Minimum = 1, Multiply = 2, Maximum = 3 }

/// <summary>Surface response of a collider: bounciness (restitution) and Coulomb friction.</summary>
public sealed class PhysicsMaterial
{
    /// <summary>Used by colliders without a material.</summary>
    public static readonly PhysicsMaterial Default = new("Default");

    public PhysicsMaterial(string name = "Material", float bounciness = 0f, float friction = 0.6f)
    {
        Name = name;
        Bounciness = bounciness;
        Friction = friction;
    }

    public string Name { get; set; }
    /// <summary>0 = no bounce, 1 = the normal speed is kept.</summary>
    public float Bounciness { get; set; }
    /// <summary>Coulomb coefficient: tangential impulse is at most this times the normal impulse.</summary>
    public float Friction { get; set; }
    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;
    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;

    internal static float Combine(float a, float b, PhysicsMaterialCombine ra, PhysicsMaterialCombine rb)
    {
        var rule = (PhysicsMaterialCombine)Math.Max((int)ra, (int)rb);
        return rule switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
