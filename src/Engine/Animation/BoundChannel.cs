using Lantern.Engine.Rendering;

namespace Lantern.Engine.Animation;

/// <summary>A curve of a clip tied to the member it drives on one object tree.</summary>
internal sealed class BoundChannel
{
    public BoundChannel(CurveBinding binding, int slot)
    {
        Binding = binding;
        Slot = slot;
    }

    public CurveBinding Binding { get; }

    /// <summary>Index of the driven member among all members the player drives (clips that drive the same member share it).</summary>
    public int Slot { get; }

    /// <summary>Sets a blended number; null for discrete members.</summary>
    public Action<float>? SetFloat { get; init; }

    /// <summary>Sets a member that does not blend (active state, booleans): the heaviest state wins.</summary>
    public Action<bool>? SetBool { get; init; }

    public Action<Sprite?>? SetSprite { get; init; }
}
