/*
 * Provides a fixed table of named, parameterless debug actions for a console to list and run. The
 * class holds no changing state of its own: the actions work on the current world's preferences,
 * on a marker directory under the save-data path, or on the running app and its scripts. The open
 * and close actions are a pair that communicate only through that directory, so its presence on
 * disk is the whole switch and outlives a restart.
 */
using Lantern.Engine.Core;

namespace FW
{
    /// <summary>The shell's one-click entries of the debug console.</summary>
    public static class DebugOptions
    {
        public const string MarkerDirectoryName = "1";

        /// <summary>The entries in the order the console lists them.</summary>
        public static IReadOnlyList<(string Name, Action Run)> All { get; } = new (string, Action)[]
        {
            (nameof(CleanAccount), CleanAccount),
            (nameof(HotUpdateTestOpen), HotUpdateTestOpen),
            (nameof(HotUpdateTestClose), HotUpdateTestClose),
            (nameof(RestartApp), RestartApp),
            (nameof(PlayVideo), PlayVideo),
            (nameof(ClearCache), ClearCache),
        };

        /// <summary>Where the test-update marker lives: while it exists the login-info requests ask for pre-release content.</summary>
        public static string MarkerPath => Path.Combine(ResourceConfig.SaveDataPath, MarkerDirectoryName);

        /// <summary>
        /// Deletes the stored account entries that hold text, reading each value first so the log
        /// can still name it; absent or empty entries are passed over.
        /// </summary>
        public static void CleanAccount()
        {
            var prefs = World.RequireCurrent().Preferences;
            foreach (string key in new[] { "Account", "TestAccount" })
            {
                if (!prefs.HasKey(key)) continue;
                string old = prefs.GetString(key);
                if (old.Length == 0) continue;
                prefs.DeleteKey(key);
                Log.Info("清除账号：" + old);
            }
            prefs.Save();
        }

        public static void HotUpdateTestOpen()
        {
            string path = MarkerPath;
            try
            {
                // A plain file of the same name also counts as present, since CreateDirectory
                // would throw on it.
                if (Directory.Exists(path) || File.Exists(path))
                {
                    Log.Warning("指定的目录/文件已存在：" + path);
                    return;
                }
                Directory.CreateDirectory(path);
                Log.Info("建立目录成功：" + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Error("建立目录失败：" + e.Message);
            }
        }

        public static void HotUpdateTestClose()
        {
            string path = MarkerPath;
            try
            {
                // Only a directory counts here, so a plain file at this path gets the warning and
                // stays.
                if (!Directory.Exists(path))
                {
                    Log.Warning("指定的目录不存在：" + path);
                    return;
                }
                // Recursive, because deleting a directory that has contents would otherwise throw.
                Directory.Delete(path, recursive: true);
                Log.Info("删除目录成功：" + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("删除目录出错：" + e.Message);
            }
        }

        public static void RestartApp()
        {
            // A world without a console gives null here, and the restart still goes ahead.
            DebugConsole.Of(World.RequireCurrent())?.Hide();
            App.Restart(true);
        }

        public static void PlayVideo()
        {
            DebugConsole.Of(World.RequireCurrent())?.Hide();
            // The dialog is opened by a Lua chunk, so the script manager must exist before
            // Instance is used.
            if (LuaManager.HasInstance)
                LuaManager.Instance.SimpleDoString("SWidgets.Dialog:Show({data = {url = 'OpenVideo.mp4'}, dialogType = 'Video'})", "chunk");
            else
                Log.Warning("[DebugOptions] PlayVideo: the game scripts are not running");
        }

        public static void ClearCache() => Utilities.CallGC();
    }
}
