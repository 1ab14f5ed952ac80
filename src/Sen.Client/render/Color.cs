/*
 * Carries a colour as a mutable value of four floats, whose equality, operators and hash all rest
 * on the same four components.
 */
namespace Sen.Client;

/// <summary>A colour with float components in 0..1 (the engine's colour type).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    /// <summary>
    /// Stores the values as given, without clamping to 0..1; omitting a gives an opaque colour.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Equal to default(Color), whose fields are all zero.
    /// </summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, unlike ==, so a colour always equals itself.
    /// </summary>
    public readonly bool Equals(Color o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => FormattableString.Invariant($"({r}, {g}, {b}, {a})");
}
