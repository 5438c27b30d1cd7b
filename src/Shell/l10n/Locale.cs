/*
 * Switches the game between languages and answers lookups in the current one. SetLanguage turns an
 * id into a name through GetLanguageName, reads two JSON tables through RunChunk into fresh
 * dictionaries, copies them into the shared ones and then calls the handlers. Text and image
 * components register a handler with AddListener, and on each call ask GetText or GetImagePath
 * again. Until a first switch succeeds the tables are empty, so GetText hands back the text it was
 * given.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;

namespace FW
{
    /// <summary>
    /// The game's current language: its two text tables (loaded from script chunks that return JSON), its font,
    /// localized image and template paths, and the listeners told after a switch.
    /// </summary>
    public class Locale : Singleton<Locale>
    {
        /// <summary>
        /// The config classes keep their data in public fields, which System.Text.Json skips by
        /// default. Without IncludeFields each list would stay empty and every table would be
        /// refused as empty.
        /// </summary>
        private static readonly JsonSerializerOptions _json = new() { IncludeFields = true };
        private static readonly Regex _escape = new(@"\\([a-zA-Z])", RegexOptions.Compiled);

        private int _language;
        public string? languageName;
        private string? oldLanguageName;
        private LanguageConfig? languageConfig;
        private readonly Dictionary<string, string> langDict = new();
        /// <summary>
        /// A view bound to the langDict instance made above, so a switch must clear and refill that
        /// dictionary; a replacement would leave this lookup reading the old one.
        /// </summary>
        private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _langByKey;
        private readonly Dictionary<string, string> langCfgDict = new();
        public Lantern.Engine.Text.FontFamily? curFont;
        /// <summary>
        /// Gets the previous language name, the current one and a template name without ".prefab";
        /// returns the folder to use, or null for no localized template.
        /// </summary>
        public Func<string?, string?, string, string?>? getTemplateLanguageName;
        private readonly List<Action?> handlerList = new();
        public string? languageValue;

        public Locale()
        {
            _langByKey = langDict.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        public int language
        {
            get => _language;
            // Sets the number alone: name, tables and font stay, and no listener is called.
            // SetLanguage is the call that changes them together.
            set => _language = value;
        }

        /// <summary>
        /// Switches to a language: loads both of its tables and tells the listeners. The switch is made only when
        /// both tables loaded; after a failure the previous language stays in effect, tables and all, and asking
        /// for the same language again tries again.
        /// </summary>
        public void SetLanguage(int _language)
        {
            Log.Warning("SetLanguage");
            if (_language == this._language) return;
            try
            {
                var name = GetLanguageName(_language);
                if (name == null)
                {
                    Log.Warning("多语言：没有找到类型为" + _language + "的语言");
                    return;
                }
                Log.Warning("[Locale] LocalePath :" + LocalePath.L10n + "/" + name);
                // Both tables load into local dictionaries, so a return or exception during
                // loading leaves the live ones untouched.
                var text = new Dictionary<string, string>();
                var cfg = new Dictionary<string, string>();
                if (!LoadLanguageText(LocalePath.L10n + "/" + name, _language, name, text)) return;
                if (!LoadLanguageCfgText(LocalePath.L10n + "/cfg_" + name, _language, name, cfg)) return;
                var font = GetFont(_language);

                // From here on nothing is loaded any more. The old name must be saved before
                // languageName is overwritten, because GetTemplatePath passes both to its hook.
                oldLanguageName = languageName;
                this._language = _language;
                languageName = name;
                curFont = font;
                langDict.Clear();
                foreach (var pair in text) langDict.Add(pair.Key, pair.Value);
                langCfgDict.Clear();
                foreach (var pair in cfg) langCfgDict.Add(pair.Key, pair.Value);
                // Runs last, so handlers read the new name, font and tables. The copy lets a
                // handler add or remove listeners during the loop; one added now is first called
                // at the next switch.
                foreach (var handler in handlerList.ToArray()) handler?.Invoke();
            }
            catch (Exception e)
            {
                Log.Warning("[Locale] SetLanguage Occurred : \n" + e.Message + "\n" + e.StackTrace);
                ReportException(e);
            }
        }

        /// <summary>
        /// Two lookups in order: the cfg table by the source text itself, then the main table by a
        /// key hashed from that text. A text found in neither comes back unchanged, so a missing
        /// translation shows the source; null comes back as null.
        /// </summary>
        public string GetText(string content)
        {
            if (content == null) return content!;
            if (langCfgDict.TryGetValue(content, out var configured)) return configured;
            // The key is looked up as characters: a text shown every frame makes no key string.
            Span<char> key = stackalloc char[HashKey.KeyLength];
            return _langByKey.TryGetValue(HashKey.KeyChars(HashKey.GetKeyUint(content), key), out var translated) ? translated : content;
        }

        /// <summary>
        /// Swaps the language part of a path for the current name: with "en_US", "UI/zh_CN/a.png"
        /// becomes "UI/en_US/a.png". A path with neither marker is returned as it is, and
        /// ImageLocale takes an equal result to mean that no separate localized image has to be
        /// tried.
        /// </summary>
        public string GetImagePath(string path)
        {
            if (string.IsNullOrEmpty(languageName) || path == null) return path!;
            // This changes the field as well as the result, so later readers of languageName, and
            // oldLanguageName after the next switch, see "en_US".
            if (languageName == "zh_EN") languageName = "en_US";
            if (path.Contains("zh_CN")) return path.Replace("zh_CN", languageName);
            if (path.Contains("en_US")) return path.Replace("en_US", languageName);
            return path;
        }

        /// <summary>
        /// Builds the path from the file name, the hook's folder and the third part from the end.
        /// With the default ImgPath and a hook returning "en_US", "Res/Shop/Main/Panel.prefab"
        /// gives "Res/Texture/UI/L10n/Shop/en_US/Panel.prefab". Null means that no hook is set or
        /// it returned null.
        /// </summary>
        public string? GetTemplatePath(string path)
        {
            var parts = (path ?? "").Split('/');
            var last = parts[^1];
            var templateName = last.Replace(".prefab", "");
            if (getTemplateLanguageName == null) return null;
            var folder = getTemplateLanguageName(oldLanguageName, languageName, templateName);
            if (folder == null) return null;
            var third = parts.Length >= 3 ? parts[^3] : "";
            return LocalePath.ImgPath + "/" + third + "/" + folder + "/" + last;
        }

        public void AddListener(Action action) => handlerList.Add(action);

        public void RemoveListener(Action action)
        {
            // Delegates are equal when target and method match, so a newly made delegate still
            // finds its entry. One call removes one entry: a handler added twice needs two
            // removals.
            int i = handlerList.FindIndex(h => Equals(h, action));
            if (i >= 0) handlerList.RemoveAt(i);
        }

        public void OnDestroy() => handlerList.Clear();

        /// <summary>The 1-based line holding the first backslash-letter pair the parser's message names; -1 when none.</summary>
        public static int EstimateJsonErrorLine(string json, string message)
        {
            var m = _escape.Match(message ?? "");
            if (!m.Success) return -1;
            var lines = (json ?? "").Split('\n');
            for (int i = 0; i < lines.Length; i++)
                if (lines[i].Contains(m.Value, StringComparison.Ordinal)) return i + 1;
            return -1;
        }

        /// <summary>The lines around a 1-based line number, joined by line feeds.</summary>
        public static string GetJsonNearby(string json, int lineNumber, int range)
        {
            var lines = (json ?? "").Split('\n');
            int from = Math.Max(0, lineNumber - range - 1);
            int to = Math.Min(lines.Length, lineNumber + range);
            return from >= to ? "" : string.Join("\n", lines[from..to]);
        }

        /// <summary>
        /// The list is loaded on first need and then kept. After a failed load it stays null, so
        /// the next call tries again. An unknown id gives null, and for a repeated id the first
        /// entry counts.
        /// </summary>
        private string? GetLanguageName(int id)
        {
            if (languageConfig == null)
            {
                Log.Info("[Locale] Load Language Config File : " + LocalePath.LanguageConfigPath);
                try
                {
                    if (RunChunk(LocalePath.LanguageConfigPath) is { } json)
                        languageConfig = JsonSerializer.Deserialize<LanguageConfig>(json, _json);
                }
                catch (Exception e)
                {
                    Log.Warning("[Locale] Exception Occurred : \n" + e.Message + "\n" + e.StackTrace);
                    ReportException(e);
                }
            }
            return languageConfig?.l?.FirstOrDefault(item => item != null && item.k == id)?.v;
        }

        /// <summary>
        /// A missing font does not stop the switch: curFont then becomes null. Ids other than 1 and
        /// 3 share the default font.
        /// </summary>
        private static Lantern.Engine.Text.FontFamily? GetFont(int id)
        {
            string path = id switch
            {
                3 => "Res/Font/impact.ttf",
                1 => "Res/Font/jiangcheng.ttf",
                _ => "Res/Font/ADOB.OTF",
            };
            var font = ResourceManager.HasInstance ? ResourceManager.Instance.Load<Lantern.Engine.Text.FontFamily>(path) : null;
            if (font == null) Log.Warning("[Locale] no font " + path + " for language " + id + ": texts keep their own font");
            return font;
        }

        /// <summary>
        /// Fills the dictionary it is given, which hides the field of the same name. False, for
        /// unreadable JSON, an empty list or an exception, makes SetLanguage give up the switch.
        /// </summary>
        private bool LoadLanguageText(string chunk, int id, string name, Dictionary<string, string> langDict)
        {
            Log.Warning("[Locale] Load Language Text : " + chunk);
            string json = "";
            try
            {
                // A chunk that returns no string becomes "", which is not valid JSON, so it ends
                // in the JsonException branch below.
                json = RunChunk(chunk) ?? "";
                ConfigText? text;
                try
                {
                    text = JsonSerializer.Deserialize<ConfigText>(json, _json);
                }
                catch (JsonException e)
                {
                    int line = EstimateJsonErrorLine(json, e.Message);
                    Log.Error(string.Format("[Locale] JSON 解析出错 (文件: {0}, 行号: {1})\n错误信息: {2}\n", chunk, line, e.Message));
                    Log.Error("[Locale] 出错上下文行内容: " + GetJsonNearby(json, line, 2));
                    ReportException(e);
                    return false;
                }
                if (text?.l == null || text.l.Count == 0)
                {
                    Log.Warning("[Locale] 多语言：语言类型" + id + "（" + name + "）的翻译库是空的");
                    return false;
                }
                foreach (var item in text.l)
                {
                    if (item == null) continue;
                    // The first entry of a repeated key wins; later ones are only logged.
                    if (!langDict.TryAdd(item.k, item.v)) Log.Warning("[Locale] 重复Key: " + item.k);
                }
                return true;
            }
            catch (Exception e)
            {
                Log.Warning("[Locale] Exception Occurred : \n" + e.Message + "\n" + e.StackTrace);
                ReportException(e);
                return false;
            }
        }

        /// <summary>
        /// Loads the table GetText asks first, whose keys are whole source texts. Running the chunk
        /// and parsing its JSON share one catch.
        /// </summary>
        private bool LoadLanguageCfgText(string chunk, int id, string name, Dictionary<string, string> langCfgDict)
        {
            Log.Warning("[Locale] Load loadLanguageCfgText : " + chunk);
            ConfigText? text;
            try
            {
                text = JsonSerializer.Deserialize<ConfigText>(RunChunk(chunk) ?? "", _json);
            }
            catch (Exception e)
            {
                Log.Warning("[Locale] Exception Occurred : \n" + e.Message + "\n" + e.StackTrace);
                ReportException(e);
                return false;
            }
            if (text?.l == null || text.l.Count == 0)
            {
                Log.Warning("[Locale] 多语言：语言类型" + id + "（" + name + "）的翻译库是空的");
                return false;
            }
            // A repeated key throws here and ends the switch before the listeners hear of it.
            foreach (var item in text.l)
                if (item != null) langCfgDict.Add(item.k, item.v);
            return true;
        }

        /// <summary>
        /// Runs a script chunk and takes its first result; no result, or a first one that is not a
        /// string, gives null.
        /// </summary>
        private static string? RunChunk(string chunk)
        {
            var results = LuaManager.Instance.SimpleDoScript(chunk);
            return results.Length > 0 ? results[0] as string : null;
        }

        private static void ReportException(Exception e)
        {
            if (World.Current != null) BuglyManager.Instance.PostException(e);
        }

        private static EngineLog Log => World.RequireCurrent().Log;

        protected override void Dispose(bool disposing)
        {
            // The handlers hold references to their components, so the list is emptied to let
            // those go.
            if (disposing) handlerList.Clear();
            base.Dispose(disposing);
        }
    }
}
