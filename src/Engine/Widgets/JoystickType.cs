namespace Lantern.Engine.Widgets;

/// <summary>How a <see cref="VariableJoystick"/>'s base behaves.</summary>
public enum JoystickType
{
    /// <summary>Stays where it was placed.</summary>
    Fixed,

    /// <summary>Appears where the finger goes down and stays there until it lifts.</summary>
    Floating,

    /// <summary>Appears where the finger goes down and follows it when it drags past the edge.</summary>
    Dynamic,
}
