namespace Lantern.Engine.Skeletal;

/// <summary>A named event of a skeletal animation with its values.</summary>
public sealed record SkeletonEvent(string Name, float Time, int Int = 0, float Float = 0, string String = "");
