using Lantern.Engine.Core;
using Lantern.Engine.Rendering;

namespace FW
{
    /// <summary>
    /// Saves camera pictures to the player's gallery: on Android into "DCIM" of the (emulated) external storage,
    /// asking for the storage permission first; elsewhere into the user's pictures folder.
    /// </summary>
    public static class SaveImg
    {
        public const string WritePermission = "android.permission.WRITE_EXTERNAL_STORAGE";
        public const string PermissionActivity = "com.androidclicp.saveimagelibrary.SaveImageActivity";

        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public IAndroidStorage? _android;
            public string? _externalStorage;
            public string? _picturesFolder;
            public string? _lastSavedPath;
        }

        private static RunSlots Slots => RunContext.Current.Part<RunSlots>();

        /// <summary>Android's permission service; empty grants nothing.</summary>
        public static IAndroidStorage? Android { get => Slots._android; set => Slots._android = value; }

        /// <summary>The emulated external storage ("/sdcard" on a phone); empty is "sdcard" beside the writable data folder.</summary>
        public static string? ExternalStoragePath { get => Slots._externalStorage; set => Slots._externalStorage = value; }

        /// <summary>The desktop pictures folder; empty is the user's own.</summary>
        public static string? PicturesFolder { get => Slots._picturesFolder; set => Slots._picturesFolder = value; }

        /// <summary>The file the last successful save wrote.</summary>
        public static string? LastSavedPath { get => Slots._lastSavedPath; private set => Slots._lastSavedPath = value; }

        /// <summary>Renders <paramref name="camera"/> at the screen's size and saves the picture.</summary>
        public static bool CaptureCamera(Camera camera)
        {
            var world = World.RequireCurrent();
            try
            {
                ArgumentNullException.ThrowIfNull(camera);
                var picture = camera.Capture(world.Screen.Width, world.Screen.Height);
                picture.MakeOpaque();
                return Save(world, picture);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                world.Log.Error("[SaveImg] camera picture not taken: " + e.Message);
                return false;
            }
        }

        /// <summary>
        /// Saves the screen as the player sees it, UI included, once the frame being made now has been drawn;
        /// <paramref name="done"/> then gets the file written, or null (with the reason logged).
        /// </summary>
        public static void CaptureScreen(Action<string?>? done)
        {
            var world = World.RequireCurrent();
            world.Renderer.CaptureNextFrame();
            world.Routines.Start(AfterFrame(world, done));
        }

        private static System.Collections.IEnumerator AfterFrame(World world, Action<string?>? done)
        {
            yield return null;
            bool saved;
            try
            {
                saved = Save(world, world.Renderer.CaptureScreen());
            }
            catch (InvalidOperationException e)
            {
                world.Log.Error("[SaveImg] screen picture not taken: " + e.Message);
                saved = false;
            }
            done?.Invoke(saved ? LastSavedPath : null);
        }

        public static bool SaveImage(Texture2D texture)
        {
            var world = World.RequireCurrent();
            if (texture == null)
            {
                world.Log.Error("[SaveImg] no picture to save");
                return false;
            }
            return Save(world, texture.ToBitmap());
        }

        private static bool Save(World world, Bitmap picture)
        {
            var log = world.Log;
            log.Info("------------SaveImage------------");
            LastSavedPath = null;
            string name = Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds).ToString("0") + ".png";
            bool android = world.Platform == RuntimePlatform.Android;
            string? folder = android ? Path.Combine(AndroidStorageRoot(world), "DCIM") : DesktopPictures();
            if (string.IsNullOrEmpty(folder) || IsRoot(folder))
            {
                log.Error("[SaveImg] no pictures folder to save into" + (folder is { Length: > 0 } ? " (" + folder + " is a file-system root)" : ""));
                return false;
            }
            string path = Path.Combine(folder, name);
            if (android)
            {
                var perms = Android;
                if (perms == null)
                {
                    // Nobody to ask (an emulated phone has no storage stand-in): "asked the player" would be untrue.
                    log.Error("[SaveImg] picture not saved: this device has no storage permission service to ask for " + WritePermission);
                    return false;
                }
                if (!perms.HasUserAuthorizedPermission(WritePermission))
                {
                    perms.RequestUserPermission(WritePermission);
                    perms.CallJava(PermissionActivity, "getPermissions", path);
                    log.Warning("[SaveImg] no permission to write the gallery yet; asked the player for " + WritePermission);
                    return false;
                }
            }
            try
            {
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(path, picture.EncodePng(withAlpha: false));
                LastSavedPath = path;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                log.Error("[SaveImg] picture not saved to " + path + ": " + e.Message);
                return false;
            }
        }

        private static string AndroidStorageRoot(World world)
        {
            if (!string.IsNullOrEmpty(ExternalStoragePath)) return Path.GetFullPath(ExternalStoragePath);
            var writable = Path.GetFullPath(world.Paths.WritableDataPath).TrimEnd(Path.DirectorySeparatorChar);
            return Path.Combine(Path.GetDirectoryName(writable) ?? writable, "sdcard");
        }

        private static string? DesktopPictures()
        {
            if (!string.IsNullOrEmpty(PicturesFolder)) return Path.GetFullPath(PicturesFolder);
            string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (!string.IsNullOrEmpty(pictures)) return pictures;
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Pictures");
        }

        private static bool IsRoot(string folder)
        {
            var full = Path.GetFullPath(folder);
            return string.Equals(Path.GetPathRoot(full), full, StringComparison.Ordinal);
        }
    }
}
