/*
 * Static properties forward to one Paths object obtained through PerRun, so Locale's next load
 * uses whatever a script has set.
 */
namespace FW
{
    /// <summary>Where the language tables and localized images lie; scripts may change them (per run, see PerRun).</summary>
    public static class LocalePath
    {
        public static string L10n { get => S.L10n; set => S.L10n = value; }
        public static string LanguageConfig { get => S.LanguageConfig; set => S.LanguageConfig = value; }
        public static string ImgPath { get => S.ImgPath; set => S.ImgPath = value; }
        public static string LanguageConfigPath { get => S.LanguageConfigPath; set => S.LanguageConfigPath = value; }

        private sealed class Paths
        {
            public string L10n = "L10n";
            public string LanguageConfig = "LanguageConfig";
            public string ImgPath = "Res/Texture/UI/L10n";
            /// <summary>
            /// A complete path of its own: changing L10n moves the tables, such as "L10n/en_US" and
            /// "L10n/cfg_en_US", but not this one.
            /// </summary>
            public string LanguageConfigPath = "L10n/LanguageConfig";
        }

        private static Paths S => PerRun<Paths>.Value;
    }
}
