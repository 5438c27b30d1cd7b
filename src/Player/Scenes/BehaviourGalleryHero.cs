using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.Widgets;
using AnimationComponent = Lantern.Engine.Animation.Animation;

namespace Lantern.Player.Scenes;

/// <summary>
/// Walks the gallery's hero: the joystick moves it over the tile map and its walk cycle plays while it moves. Until the
/// stick is first touched it walks a slow circle on its own, so the scene shows the animation from the start.
/// </summary>
public sealed class BehaviourGalleryHero : Component
{
    public Joystick? Stick;
    public AnimationComponent? Animation;
    public float Speed = 2f;
    public Vector2 Min = new(-6, -3), Max = new(1.5f, 3);

    /// <summary>Footsteps raised by the walk cycle's events.</summary>
    public int Steps { get; private set; }

    public bool Touched { get; private set; }

    private float _angle;

    /// <summary>The walk cycle's event.</summary>
    public void OnStep() => Steps++;

    protected override void OnUpdate()
    {
        float dt = (float)AttachedWorld.Time.DeltaTime;
        var input = Stick?.Direction ?? Vector2.Zero;
        if (input != Vector2.Zero) Touched = true;
        if (!Touched)
        {
            _angle += dt * 0.8f;
            input = new Vector2(-MathF.Sin(_angle), MathF.Cos(_angle)) * 0.5f;
        }
        var p = Transform.Position + new Vector3(input * Speed * dt, 0);
        Transform.Position = new Vector3(Math.Clamp(p.X, Min.X, Max.X), Math.Clamp(p.Y, Min.Y, Max.Y), p.Z);
        if (Animation == null) return;
        bool moving = input.LengthSquared() > 1e-4f;
        if (moving && !Animation.IsPlaying("walk")) Animation.CrossFade("walk", 0.1f);
        else if (!moving && !Animation.IsPlaying("idle")) Animation.CrossFade("idle", 0.2f);
        if (moving && MathF.Abs(input.X) > 0.05f) Transform.LocalScale = new Vector3(input.X < 0 ? -1 : 1, 1, 1);
    }
}
