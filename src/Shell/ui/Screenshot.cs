using Lantern.Engine.Core;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;

/// <summary>
/// Developer tool: the C key switches recording on (camera enabled, one picture taken) and off (camera disabled).
/// A picture is the camera rendered at <see cref="width"/> × <see cref="height"/>, written as an RGB PNG named by
/// the UTC time in Unix milliseconds.
/// </summary>
public class Screenshot : Component
{
    public Camera? cam;
    public int width;
    public int height;
    public bool capture;

    /// <summary>Folder of the pictures; empty is the process's working directory.</summary>
    public string folder = "";

    /// <summary>The file the last picture went to; null when none was written.</summary>
    public string? LastFile { get; private set; }

    protected override void OnStart()
    {
        if (cam == null) cam = GetComponent<Camera>();
    }

    protected override void OnUpdate()
    {
        if (!World!.Input.GetKeyUp(Key.C)) return;
        if (capture)
        {
            if (cam != null) cam.Enabled = false;
            capture = false;
            World.Log.Info("REC STOP!");
            return;
        }
        if (cam != null) cam.Enabled = true;
        capture = true;
        TakePicture();
        World.Log.Info("REC!");
    }

    /// <summary>Takes one picture now; false (and the reason logged) when it could not be made or written.</summary>
    public bool TakePicture()
    {
        var log = World!.Log;
        LastFile = null;
        if (cam == null)
        {
            log.Error("[Screenshot] no camera to take a picture with");
            return false;
        }
        if (width <= 0 || height <= 0)
        {
            log.Error("[Screenshot] picture size must be positive, got " + width + "x" + height);
            return false;
        }
        string path = "";
        try
        {
            var picture = cam.Capture(width, height);
            picture.MakeOpaque();
            byte[] png = picture.EncodePng(withAlpha: false);
            long ms = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            path = Path.Combine(string.IsNullOrEmpty(folder) ? Directory.GetCurrentDirectory() : folder, ms + ".png");
            File.WriteAllBytes(path, png);
            LastFile = path;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            log.Error("[Screenshot] picture not saved" + (path.Length > 0 ? " to " + path : "") + ": " + e.Message);
            return false;
        }
    }
}
