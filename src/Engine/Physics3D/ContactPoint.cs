using System.Numerics;

namespace Lantern.Engine.Physics3D;

/// <summary>Where two colliders touch; the normal points from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);
