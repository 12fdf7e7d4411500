namespace ParkDrive.Platform;

/// <summary>
/// Base of everything that lives in a scene: entities and their components.
/// Once an object is removed, or its scene has been unloaded, every reference to it
/// compares equal to null and converts to false, wherever that reference is kept
/// (fields, lists, statics). Use <c>x == null</c>, <c>x != null</c> or <c>if (x)</c>.
/// </summary>
public abstract class SceneThing
{
    private protected bool removed;

    /// <summary>True once the object was removed or its scene was unloaded.</summary>
    public abstract bool IsGone { get; }

    public static bool Alive(SceneThing? thing) => thing is not null && !thing.IsGone;

    public static implicit operator bool(SceneThing? thing) => Alive(thing);

    public static bool operator ==(SceneThing? a, SceneThing? b)
    {
        bool aNull = !Alive(a), bNull = !Alive(b);
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(SceneThing? a, SceneThing? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
