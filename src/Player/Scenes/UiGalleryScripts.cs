using System.Text;
using System.Text.Json;
using FW;

namespace Lantern.Player.Scenes;

/// <summary>
/// The gallery's scripts, held in memory (the gallery runs without content): an entry script whose PlayAudio
/// logs the buttons' sound requests, and the language tables in the shape the locale loads (a chunk returning
/// the JSON text of its table).
/// </summary>
internal sealed class UiGalleryScripts : IScriptAssetSource
{
    public const string Title = "本地化";
    public const string Sample = "获得 {0} 宝石";
    public const string Greeting = "你好，世界！";

    private static readonly (int Id, string Name, string[] Texts)[] Languages =
    {
        (1, "zh_CN", new[] { "本地化", "获得 {0} 宝石", "你好，世界！" }),
        (2, "zh_TW", new[] { "在地化", "獲得 {0} 寶石", "你好，世界！" }),
        (3, "en_US", new[] { "Localized", "Earn {0} gems", "Hello, world!" }),
    };

    private readonly Dictionary<string, byte[]> _files = new();

    public UiGalleryScripts()
    {
        _files[LuaManager.GameScriptsPath + "main.bytes"] =
            Encoding.UTF8.GetBytes("function PlayAudio(id) Host.Lantern.Engine.Core.Log.Info('[gallery] PlayAudio ' .. tostring(id)) end");
        var config = Languages.Select(l => new { k = l.Id, v = l.Name });
        Add("l10n/languageconfig", JsonSerializer.Serialize(new { l = config }));
        var sources = new[] { Title, Sample, Greeting };
        foreach (var (_, name, texts) in Languages)
        {
            var items = sources.Select((s, i) => new { k = HashKey.GetKey(s), v = texts[i] });
            Add("l10n/" + name.ToLowerInvariant(), JsonSerializer.Serialize(new { l = items }));
            Add("l10n/cfg_" + name.ToLowerInvariant(), JsonSerializer.Serialize(new { l = new[] { new { k = "gallery", v = name } } }));
        }
    }

    private void Add(string name, string json) =>
        _files[LuaManager.GameScriptsPath + name + ".bytes"] = Encoding.UTF8.GetBytes("return [==[" + json + "]==]");

    public byte[]? LoadScriptBytes(string assetPath) => _files.GetValueOrDefault(assetPath);

    public bool Contains(string assetPath) => _files.ContainsKey(assetPath);

    public void UnloadUnusedAssets() { }

    public void UnloadAllBundles() { }
}
