namespace Lantern.Engine.Core;

/// <summary>
/// Base of everything the engine hands out by reference: scene objects, components and assets.
/// A destroyed object stays reachable from old references but reports <see cref="IsAlive"/> false,
/// so holders can tell a stale reference from a live one.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    /// <summary>Display and lookup name; scene objects are found by it.</summary>
    public virtual string Name { get; set; } = "";

    /// <summary>False once the object has been destroyed (for scene objects: at the destruction step).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Unique among all objects created in this process; never reused.</summary>
    public int InstanceId { get; }

    /// <summary>True when <paramref name="obj"/> is null or has been destroyed.</summary>
    public static bool IsNullOrDestroyed(EngineObject? obj) => obj is null || !obj.IsAlive;

    /// <summary>Marks the object dead; subclasses release what they hold in <see cref="OnReleased"/>.</summary>
    protected internal void MarkDestroyed()
    {
        if (!IsAlive) return;
        IsAlive = false;
        OnReleased();
    }

    /// <summary>Called once when the object is marked destroyed.</summary>
    protected virtual void OnReleased()
    {
    }

    public override string ToString() => IsAlive ? $"{Name} ({GetType().Name})" : $"{Name} ({GetType().Name}, destroyed)";
}
