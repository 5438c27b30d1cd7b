namespace Lantern.Engine.Rendering;

/// <summary>
/// A component on a camera's object that reworks the camera's finished image: it gets the image as a render
/// texture and blits it on (through a material, or unchanged). Effects run in component order; an effect that
/// does not blit passes the image on unchanged.
/// </summary>
public interface IPostProcessEffect
{
    void OnRenderImage(CameraImage image);
}
