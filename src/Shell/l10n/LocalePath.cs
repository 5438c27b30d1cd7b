namespace FW
{
    public static class LocalePath
    {
        public static string L10n = "L10n";
        public static string LanguageConfig = "LanguageConfig";
        public static string ImgPath = "Res/Texture/UI/L10n";
        public static string LanguageConfigPath = L10n + "/" + LanguageConfig;
    }
}
