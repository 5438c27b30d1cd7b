using Lantern.Engine.Core;
using Lantern.Engine.Text;

namespace FW
{
    /// <summary>
    /// The built-in texts of the patch screen, the updater and the dialogs in three languages: they are needed
    /// before any content can be loaded. The Simplified Chinese text is the key of every lookup.
    /// </summary>
    public static class LanguageInfo
    {
        // The shell's own notices, beside the patch screen's texts: a full device, an extraction that could not
        // write, content that cannot be repaired from the package or the content server, and an update whose
        // content does not verify against the publisher's signature.
        public const string OutOfSpaceKey = "存储空间不足,请清理后重试!";
        public const string ExtractFailedKey = "解压失败,请重试!";
        public const string ContentDamagedKey = "游戏资源已损坏,请重新安装游戏!";
        public const string ContentRejectedKey = "更新内容未通过校验,已拒绝安装!";

        public static readonly Dictionary<string, string> language_zh_TW = new()
        {
            ["正在解压"] = "正在解壓",
            ["正在更新"] = "正在更新",
            ["加载资源中"] = "加載資源中",
            ["正在重启"] = "正在重啓",
            ["有新版本需要更新，文件大小：{0}"] = "有新版本需要更新，文件大小：{0}",
            ["游戏已有最新版,请前往下载"] = "遊戲已有最新版，請前往下載",
            ["更新失败,请检查网络!"] = "更新失敗,請檢查網絡!",
            ["确定"] = "確定",
            ["取消"] = "取消",
            ["请检查网络,并重新进入游戏!"] = "請檢查網絡,並重新進入遊戲!",
            ["启动中"] = "啓動中",
            [OutOfSpaceKey] = "存儲空間不足,請清理後重試!",
            [ExtractFailedKey] = "解壓失敗,請重試!",
            [ContentDamagedKey] = "遊戲資源已損壞,請重新安裝遊戲!",
            [ContentRejectedKey] = "更新內容未通過校驗,已拒絕安裝!",
        };

        public static readonly Dictionary<string, string> language_EN = new()
        {
            ["正在解压"] = "Extracting",
            ["正在更新"] = "Updating",
            ["加载资源中"] = "Loading resources",
            ["正在重启"] = "Restarting",
            ["有新版本需要更新，文件大小：{0}"] = "A new patch detected. File size: {0}. Download the new patch?",
            ["游戏已有最新版,请前往下载"] = "A new version detected. Please download the latest version.",
            ["更新失败,请检查网络!"] = "Update failed, Please check the network!",
            ["确定"] = "Ok",
            ["取消"] = "CANCEL",
            ["请检查网络,并重新进入游戏!"] = "Please check the network and re-enter the game!",
            ["启动中"] = "Loading...",
            [OutOfSpaceKey] = "The device is out of space. Please free some space and try again!",
            [ExtractFailedKey] = "Extraction failed. Please try again!",
            [ContentDamagedKey] = "The game content is damaged. Please reinstall the game!",
            [ContentRejectedKey] = "The update was rejected: its content could not be verified.",
        };

        /// <summary>Index 0 titles the update dialog, 1 notices and errors.</summary>
        public static readonly string[] DialogTitle_CN = { "更新", "提示" };

        public static readonly string[] DialogTitle_EN = { "UPDATE", "TIP" };

        public static readonly string[] tipText_CN =
        {
            "门徒进阶后可提升等级上限",
            "主角晋升后有机会获得新的门徒",
            "升级门徒资质可大幅提高门徒势力",
            "随机问候情侣有概率领养后裔",
            "指定约会情侣必定领养后裔",
            "探索是解锁情侣的重要功能",
        };

        public static readonly string[] tipText_EN =
        {
            "Advancing as a partner allows for an increase in the level cap",
            "Protagonist's promotion offers chance for new partners.",
            "Upgrading partner qualifications boosts their power significantly.",
            "Randomly greeting a loved one has a chance of adopting kids.",
            "Designating a date with a loved one guarantees the adoption of kids.",
            "Exploration is an important function to unlock lovers",
        };

        /// <summary>English for 3, Traditional Chinese for 2, the key itself otherwise or when there is no translation.</summary>
        public static string GetContent(int Language, string key)
        {
            var table = Language switch
            {
                3 => language_EN,
                2 => language_zh_TW,
                _ => null,
            };
            return table != null && key != null && table.TryGetValue(key, out var text) ? text : key!;
        }

        /// <summary>The title at <paramref name="key"/> for languages 1 and 3; "更新" for any other language or index.</summary>
        public static string GetDialogTitle(int Language, int key)
        {
            var titles = Language switch
            {
                1 => DialogTitle_CN,
                3 => DialogTitle_EN,
                _ => null,
            };
            return titles != null && key >= 0 && key < titles.Length ? titles[key] : "更新";
        }

        /// <summary>The tip at <paramref name="key"/> for languages 1 and 3; the first Simplified Chinese tip otherwise.</summary>
        public static string GetTipsValue(int Language, int key)
        {
            var tips = Language switch
            {
                1 => tipText_CN,
                3 => tipText_EN,
                _ => null,
            };
            return tips != null && key >= 0 && key < tips.Length ? tips[key] : tipText_CN[0];
        }

        /// <summary>The font file of a language, loaded by path through the resource system.</summary>
        public static string FontPath(int language) => language switch
        {
            3 => "Res/Font/impact.ttf",
            1 => "Res/Font/jiangcheng.ttf",
            _ => "Res/Font/ADOB.OTF",
        };

        /// <summary>The language's font, or null when its file is not in the content.</summary>
        public static FontFamily? GetFont(int language) => ResourceManager.Instance.Load<FontFamily>(FontPath(language));

        /// <summary>
        /// The player's language: the SDK's answer once the platform SDK has started, otherwise the device's
        /// system language, with the configured fallback for any other language.
        /// </summary>
        public static int GetSystemLanguage()
        {
            if (SdkManager.HasInstance && SdkManager.Instance.isInitFinish) return GetSdkSystemLanguage();
            string system = World.Current?.Device.SystemLanguage ?? "";
            switch (system.Replace(" ", "").Replace("(", "").Replace(")", ""))
            {
                case "Chinese":
                case "ChineseSimplified":
                    return 1;
                case "English":
                    return 3;
                case "ChineseTraditional":
                    return 2;
                default:
                    return ConfiguredLanguage();
            }
        }

        public static int GetSdkSystemLanguage()
        {
            string tag = SdkManager.Instance.GetDeviceLanguage() ?? "";
            World.Current?.Log.Warning("[GetSdkSystemLanguage] : " + tag);
            switch (tag)
            {
                case "zh-cn":
                    return 1;
                case "zh-tw":
                case "zh-hk":
                    return 2;
                case "en-us":
                case "en-au":
                    return 3;
            }
            return tag.Contains("en") ? 3 : ConfiguredLanguage();
        }

        // The configured language for devices in any other language; 0 stands for English.
        private static int ConfiguredLanguage()
        {
            int.TryParse(FWConfigInfo.GetValue("Language"), out int language);
            return language == 0 ? 3 : language;
        }
    }
}
