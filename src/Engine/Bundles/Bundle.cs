using Lantern.Engine.Core;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;
using Lantern.Engine.Text;

namespace Lantern.Engine.Bundles;

/// <summary>
/// An open bundle: named assets decoded on demand. Asset names are matched case-insensitively by full path
/// ("assets/game/ui/bg.png"), by full path without extension, by file name ("bg.png") or by file name without
/// extension, in that order. Each asset is decoded once; later loads give the same object. Scenes of the bundle
/// become loadable by name in its world's scene manager while it is open.
/// </summary>
public sealed class Bundle : EngineObject
{
    private readonly BundleArchive _archive;
    private readonly BundleRegistry? _registry;
    private readonly Dictionary<string, List<BundleEntry>> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<BundleEntry>> _byPathStem = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<BundleEntry>> _byFile = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<BundleEntry>> _byFileStem = new(StringComparer.Ordinal);
    private readonly Dictionary<(BundleEntry Entry, object View), object> _decoded = new();
    private readonly List<string> _registeredScenes = new();
    private readonly object _gate = new();

    private Bundle(BundleArchive archive, string? filePath, World? world, BundleRegistry? registry)
    {
        _archive = archive;
        _registry = registry;
        FilePath = filePath;
        World = world;
        Name = archive.Name.Length > 0 ? archive.Name : filePath != null ? Path.GetFileName(filePath) : "";
        Identity = archive.Name.Length > 0 ? "name:" + archive.Name : filePath != null ? "file:" + Path.GetFullPath(filePath) : null;
        foreach (var e in archive.Entries)
        {
            string stored = e.Name.ToLowerInvariant();
            Index(_byPath, stored, e);
            Index(_byPathStem, StripExtension(stored), e);
            string file = stored[(stored.LastIndexOf('/') + 1)..];
            Index(_byFile, file, e);
            Index(_byFileStem, StripExtension(file), e);
        }
    }

    /// <summary>The file the bundle was opened from, or null for a bundle opened from memory.</summary>
    public string? FilePath { get; }

    /// <summary>The world whose scene manager knows this bundle's scenes; null for bundles opened without one.</summary>
    public World? World { get; }

    /// <summary>False after <see cref="Unload"/>.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Plain names of the bundles this one needs, as the build recorded them.</summary>
    public IReadOnlyList<string> Dependencies => _archive.Dependencies;

    /// <summary>The stored entries, for tools.</summary>
    public IReadOnlyList<BundleEntry> Entries => _archive.Entries;

    internal string? Identity { get; }

    // ---- opening -------------------------------------------------------------------------------------------

    /// <summary>
    /// Opens a bundle file. Failures (missing file, not a bundle, corrupt, already open) are written to the
    /// engine log as errors and give null.
    /// </summary>
    public static Bundle? LoadFromFile(string path)
    {
        var world = World.Current;
        try
        {
            var data = File.ReadAllBytes(path);
            return Register(BundleArchive.Parse(data), path, world, out string? error) ?? Fail(world, error!);
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            if (e is BundleFormatException && world != null) BundleRegistry.For(world).ReportDamaged(path, null, e.Message);
            return Fail(world, $"Failed to open bundle {path}: {e.Message}");
        }
    }

    /// <summary>Opens a bundle from bytes (the array is kept, not copied). Failures are logged and give null.</summary>
    public static Bundle? LoadFromMemory(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var world = World.Current;
        try
        {
            return Register(BundleArchive.Parse(data), null, world, out string? error) ?? Fail(world, error!);
        }
        catch (BundleFormatException e)
        {
            return Fail(world, $"Failed to open bundle from memory ({data.Length} bytes): {e.Message}");
        }
    }

    /// <summary>
    /// Opens a bundle file on a worker thread. The operation becomes done at the dispatch step of a later frame of
    /// the current world (at once on the worker when there is no world); failures leave <see cref="BundleOpenOperation.Bundle"/>
    /// null with the reason in the log and in <see cref="BundleOpenOperation.Error"/>.
    /// </summary>
    public static BundleOpenOperation LoadFromFileAsync(string path) =>
        StartOpen(() => (BundleArchive.Parse(File.ReadAllBytes(path)), path), $"bundle {path}", path);

    /// <summary>Opens a bundle from bytes on a worker thread; timing as <see cref="LoadFromFileAsync"/>.</summary>
    public static BundleOpenOperation LoadFromMemoryAsync(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return StartOpen(() => (BundleArchive.Parse(data), null), $"bundle from memory ({data.Length} bytes)", null);
    }

    /// <summary>
    /// Opens bytes as a bundle that is not entered in any registry (no identity check, scenes not registered);
    /// for built-in resources and tools. Throws <see cref="BundleFormatException"/> for bytes that are not a bundle.
    /// </summary>
    public static Bundle OpenDetached(byte[] data, World? world = null) => new(BundleArchive.Parse(data), null, world, null);

    private static BundleOpenOperation StartOpen(Func<(BundleArchive Archive, string? Path)> parse, string what, string? file)
    {
        var world = World.Current;
        var op = new BundleOpenOperation();
        var finishNow = BackgroundWork.Run(world, () =>
        {
            try
            {
                var (archive, path) = parse();
                return (archive, path, (string?)null);
            }
            catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                return ((BundleArchive?)null, e is BundleFormatException ? e.Message : null, $"Failed to open {what}: {e.Message}");
            }
        }, result =>
        {
            var (archive, pathOrDamage, error) = result;
            Bundle? bundle = null;
            if (archive != null) bundle = Register(archive, pathOrDamage, world, out error);
            if (bundle == null) world?.Log.Error(error!);
            if (archive == null && pathOrDamage != null && world != null) BundleRegistry.For(world).ReportDamaged(file, null, pathOrDamage);
            op.Complete(bundle, error);
        }, e =>
        {
            world?.Log.Exception(e, $"opening {what}");
            op.Complete(null, $"Failed to open {what}: {e.Message}");
        });
        op.FinishWith(finishNow);
        return op;
    }

    private static Bundle? Register(BundleArchive archive, string? path, World? world, out string? error)
    {
        var registry = world == null ? null : BundleRegistry.For(world);
        var bundle = new Bundle(archive, path, world, registry);
        if (registry != null && !registry.TryAdd(bundle, out var existing))
        {
            error = $"Failed to open bundle {path ?? archive.Name}: bundle '{existing!.Name}' is already open (unload it first)";
            return null;
        }
        bundle.RegisterScenes();
        error = null;
        return bundle;
    }

    private static Bundle? Fail(World? world, string message)
    {
        world?.Log.Error(message);
        return null;
    }

    // ---- queries -------------------------------------------------------------------------------------------

    /// <summary>True when an asset (or scene) of that name is in the bundle.</summary>
    public bool Contains(string name) => Candidates(name) != null;

    /// <summary>True when a stored path (with or without its extension) matches; file names alone do not count.</summary>
    public bool ContainsPath(string path)
    {
        string key = path.Replace('\\', '/').Trim('/').ToLowerInvariant();
        return _byPath.ContainsKey(key) || _byPathStem.ContainsKey(key);
    }

    /// <summary>Full stored paths of the assets, scenes excluded.</summary>
    public string[] GetAllAssetNames() =>
        _archive.Entries.Where(e => e.Kind != BundleAssetKind.Scene).Select(e => e.Name).Distinct().ToArray();

    /// <summary>Full stored paths of the scene files.</summary>
    public string[] GetAllScenePaths() =>
        _archive.Entries.Where(e => e.Kind == BundleAssetKind.Scene).Select(e => e.Name).ToArray();

    // ---- loading -------------------------------------------------------------------------------------------

    /// <summary>
    /// The asset of that name as <paramref name="type"/> (null or <see cref="object"/>: whatever is stored).
    /// Besides exact types: a texture loads as a whole-image <see cref="Sprite"/>, a sprite as the texture it is cut from,
    /// a font asset as its <see cref="Font"/> or a <see cref="FontFamily"/> of it, an object template as its prototype <see cref="SceneObject"/> or a component
    /// of the prototype's root, a stored data asset as a record of the game's own type (bound by member name once; later loads give the same record).
    /// Missing assets, decoding failures and an unloaded bundle give null (the last two are logged).
    /// </summary>
    public object? LoadAsset(string name, Type? type = null)
    {
        if (!CheckLoaded(name)) return null;
        var candidates = Candidates(name);
        if (candidates == null) return null;
        try
        {
            foreach (var entry in Order(candidates, type))
            {
                var natural = Decode(entry);
                var result = Convert(entry, natural, type);
                if (result != null) return result;
            }
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            World?.Log.Error($"Bundle {Name}: cannot load {name}: {e.Message}");
            ReportIfDamaged(e);
        }
        return null;
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// Starts loading an asset: decoding runs on a worker thread and the request becomes done at the dispatch step
    /// of a later frame (at once when the bundle has no world).
    /// </summary>
    public AssetRequest LoadAssetAsync(string name, Type? type = null)
    {
        var request = new AssetRequest(name, type);
        if (!CheckLoaded(name) || Candidates(name) is not { } candidates)
        {
            request.Complete(null, null);
            return request;
        }
        var ordered = Order(candidates, type).ToArray();
        BackgroundWork.Run(World, () =>
        {
            try
            {
                foreach (var entry in ordered) Decode(entry);
                return null;
            }
            catch (Exception e) when (IsDecodeFailure(e))
            {
                return e;
            }
        }, failure =>
        {
            if (failure != null)
            {
                World?.Log.Error($"Bundle {Name}: cannot load {name}: {failure.Message}");
                ReportIfDamaged(failure);
                request.Complete(null, null);
                return;
            }
            request.Complete(IsLoaded ? LoadAsset(name, type) : null, null);
        }, e =>
        {
            World?.Log.Exception(e, $"loading {name} from bundle {Name}");
            request.Complete(null, null);
        });
        return request;
    }

    /// <summary>Every asset that loads as <paramref name="type"/> (scenes excluded), in stored order.</summary>
    public object[] LoadAllAssets(Type? type = null)
    {
        if (!CheckLoaded("all assets")) return Array.Empty<object>();
        var result = new List<object>();
        foreach (var entry in _archive.Entries)
        {
            if (entry.Kind == BundleAssetKind.Scene) continue;
            // A texture that has its own sprite settings is listed once, as that sprite.
            if (type == typeof(Sprite) && entry.Kind == BundleAssetKind.Texture &&
                _byPath[entry.Name.ToLowerInvariant()].Any(e => e.Kind == BundleAssetKind.Sprite)) continue;
            try
            {
                var obj = Convert(entry, Decode(entry), type);
                if (obj != null && !result.Contains(obj)) result.Add(obj);
            }
            catch (Exception e) when (IsDecodeFailure(e))
            {
                World?.Log.Error($"Bundle {Name}: cannot load {entry.Name}: {e.Message}");
                ReportIfDamaged(e);
            }
        }
        return result.ToArray();
    }

    /// <summary>Starts loading every asset as <paramref name="type"/>; the result is in <see cref="AssetRequest.AllAssets"/>.</summary>
    public AssetRequest LoadAllAssetsAsync(Type? type = null)
    {
        var request = new AssetRequest("*", type);
        BackgroundWork.Run(World, () => 0, _ =>
        {
            var all = LoadAllAssets(type);
            request.Complete(all.FirstOrDefault(), all);
        }, _ => request.Complete(null, null));
        return request;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every object taken from it is destroyed
    /// (textures, text assets, templates and their prototypes); without it they stay usable, but nothing more can
    /// be loaded from the bundle. Its scenes stop being loadable by name.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        _registry?.Remove(this);
        UnregisterScenes();
        object[] objects;
        lock (_gate)
        {
            objects = _decoded.Values.ToArray();
            _decoded.Clear();
        }
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in objects)
            {
                switch (obj)
                {
                    case SceneObject so: so.DestroyNow(); break;
                    case Sprite sprite: sprite.Texture.MarkDestroyed(); break;
                    case EngineObject eo: eo.MarkDestroyed(); break;
                }
            }
        }
        MarkDestroyed();
    }

    public override string ToString() => $"Bundle {Name} ({_archive.Entries.Count} entries{(IsLoaded ? "" : ", unloaded")})";

    // ---- internals -----------------------------------------------------------------------------------------

    /// <summary>The decoded object of an entry as stored, made once (thread-safe).</summary>
    internal object Decode(BundleEntry entry) => GetOrAdd(entry, 0, () => DecodeNatural(entry));

    /// <summary>Drops every decoded copy that is <paramref name="decoded"/>, so the next load decodes the entry anew.</summary>
    internal bool Forget(object decoded)
    {
        lock (_gate)
        {
            bool found = false;
            foreach (var (key, value) in _decoded.ToArray())
            {
                if (!ReferenceEquals(value, decoded)) continue;
                _decoded.Remove(key);
                found = true;
            }
            return found;
        }
    }

    // The view tells apart objects made from one entry: 0 as stored, 1 whole-texture sprite, 2 prototype, 3 font, 4 font
    // family, or a record type.
    private object GetOrAdd(BundleEntry entry, object view, Func<object> make)
    {
        lock (_gate)
        {
            if (_decoded.TryGetValue((entry, view), out var existing)) return existing;
        }
        var made = make();
        lock (_gate)
        {
            // Another thread may have decoded the same entry meanwhile; keep the first so every caller shares one object.
            if (_decoded.TryGetValue((entry, view), out var existing)) return existing;
            // A worker that finishes after Unload must not park objects in a cache nobody will clear.
            if (IsLoaded) _decoded[(entry, view)] = made;
        }
        if (made is not SceneObject) AssetOrigins.Record(made, entry.Name);
        return made;
    }

    private object DecodeNatural(BundleEntry entry)
    {
        var payload = _archive.GetPayload(entry);
        switch (entry.Kind)
        {
            case BundleAssetKind.Text:
            case BundleAssetKind.Bytes:
                return new TextAsset(payload.ToArray(), FileStem(entry.Name));
            case BundleAssetKind.Texture:
                return Texture2D.FromPngBytes(payload.ToArray(), FileStem(entry.Name));
            case BundleAssetKind.Sprite:
                var settings = SpriteSettings.Parse(payload.Span);
                string textureName = string.IsNullOrEmpty(settings.Texture) ? entry.Name : BundleWriter.NormalizeName(settings.Texture);
                var textureEntry = FindEntry(textureName, BundleAssetKind.Texture)
                                   ?? throw new InvalidDataException($"sprite {entry.Name} names texture {textureName}, which is not in the bundle");
                return settings.CreateSprite((Texture2D)Decode(textureEntry), FileStem(entry.Name));
            case BundleAssetKind.Font:
                return new FontAsset(payload.ToArray(), FileStem(entry.Name));
            case BundleAssetKind.Data:
                return DataAsset.Parse(payload.Span, FileStem(entry.Name));
            case BundleAssetKind.Manifest:
                return BundleManifest.Parse(payload.Span);
            case BundleAssetKind.Audio:
                return Audio.AudioClip.FromBytes(payload.ToArray(), FileStem(entry.Name));
            case BundleAssetKind.SpriteAtlas:
                var atlas = SpriteAtlasSettings.Parse(payload.Span);
                var atlasTexture = FindEntry(BundleWriter.NormalizeName(atlas.Texture), BundleAssetKind.Texture)
                                   ?? throw new InvalidDataException($"sprite atlas {entry.Name} names texture {atlas.Texture}, which is not in the bundle");
                var sprites = new List<(string, Sprite)>();
                foreach (var spriteName in atlas.Sprites)
                {
                    var spriteEntry = FindEntry(BundleWriter.NormalizeName(spriteName), BundleAssetKind.Sprite)
                                      ?? throw new InvalidDataException($"sprite atlas {entry.Name} lists sprite {spriteName}, which is not in the bundle");
                    sprites.Add((spriteEntry.Name, (Sprite)Decode(spriteEntry)));
                }
                return new SpriteAtlas((Texture2D)Decode(atlasTexture), sprites, FileStem(entry.Name));
            case BundleAssetKind.Shader:
                var (shaderName, vertex, fragment) = Shader.ParseSource(System.Text.Encoding.UTF8.GetString(payload.Span), FileStem(entry.Name));
                return Shader.FromSource(World, shaderName, vertex, fragment);
            case BundleAssetKind.AnimationClip:
                var clip = Animation.AnimationClipReader.Read(payload.Span, FileStem(entry.Name));
                clip.Resolver = TemplateResolver();
                return clip;
            case BundleAssetKind.Tile:
                var tile = Tilemaps.Tile.Parse(payload.Span, FileStem(entry.Name));
                tile.Resolver = TemplateResolver();
                return tile;
            case BundleAssetKind.ObjectTemplate:
                return new ObjectTemplate(TemplateReader.Read(payload.Span, entry.Name), FileStem(entry.Name)) { Resolver = TemplateResolver() };
            case BundleAssetKind.Scene:
                return new SceneAsset(TemplateReader.Read(payload.Span, entry.Name), FileStem(entry.Name)) { Resolver = TemplateResolver() };
            default:
                throw new InvalidDataException($"entry {entry.Name} has unknown kind {entry.Kind}");
        }
    }

    private object? Convert(BundleEntry entry, object natural, Type? type)
    {
        if (entry.Kind == BundleAssetKind.Scene) return null;
        if (type == null || type == typeof(object) || type.IsInstanceOfType(natural))
        {
            return natural;
        }
        if (type == typeof(Sprite) && natural is Texture2D texture)
            return GetOrAdd(entry, 1, () => new Sprite(texture, name: texture.Name));
        if (type == typeof(Texture2D) && natural is Sprite cut) return cut.Texture;
        if (type == typeof(Font) && natural is FontAsset font) return GetOrAdd(entry, 3, () => font.Font);
        if (type == typeof(FontFamily) && natural is FontAsset familyFont) return GetOrAdd(entry, 4, () => familyFont.Family);
        if (natural is DataAsset data && IsRecordType(type) && (data.TypeName == null || data.TypeName == type.FullName || data.TypeName == type.Name))
            return GetOrAdd(entry, type, () => data.ToObject(type));
        if (natural is ObjectTemplate template)
        {
            if (type == typeof(SceneObject)) return Prototype(entry, template);
            if (typeof(Component).IsAssignableFrom(type)) return Prototype(entry, template)?.GetComponent(type);
        }
        return null;
    }

    // Stored data assets bind to the game's record classes (any class outside the engine with a parameterless constructor).
    private static bool IsRecordType(Type type) =>
        type.IsClass && !type.IsAbstract && type.Assembly != typeof(Bundle).Assembly && type.Assembly != typeof(object).Assembly &&
        type.GetConstructor(Type.EmptyTypes) != null;

    private SceneObject? Prototype(BundleEntry entry, ObjectTemplate template)
    {
        var world = World ?? World.Current;
        if (world == null) return null;
        return (SceneObject)GetOrAdd(entry, 2, () => template.CreatePrototype(world));
    }

    private static IEnumerable<BundleEntry> Order(List<BundleEntry> candidates, Type? type)
    {
        if (candidates.Count == 1) return candidates;
        // Sprite settings win over their texture when a sprite is wanted, the texture otherwise.
        if (type == typeof(Sprite)) return candidates.OrderBy(e => e.Kind == BundleAssetKind.Sprite ? 0 : 1);
        return candidates.OrderBy(e => e.Kind == BundleAssetKind.Sprite ? 1 : 0);
    }

    private List<BundleEntry>? Candidates(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        string key = name.Replace('\\', '/').Trim('/').ToLowerInvariant();
        if (_byPath.TryGetValue(key, out var list)) return list;
        if (_byPathStem.TryGetValue(key, out list)) return list;
        if (key.Contains('/')) return null;
        if (_byFile.TryGetValue(key, out list)) return list;
        return _byFileStem.TryGetValue(key, out list) ? list : null;
    }

    private BundleEntry? FindEntry(string name, BundleAssetKind kind) => Candidates(name)?.FirstOrDefault(e => e.Kind == kind);

    private bool CheckLoaded(string what)
    {
        if (IsLoaded) return true;
        World?.Log.Error($"Bundle {Name} has been unloaded; cannot load {what}");
        return false;
    }

    private void RegisterScenes()
    {
        if (World == null) return;
        foreach (var entry in _archive.Entries)
        {
            if (entry.Kind != BundleAssetKind.Scene) continue;
            var source = new BundleSceneSource(this, entry);
            foreach (string sceneName in new[] { FileStem(entry.Name), entry.Name })
            {
                World.Scenes.RegisterSource(sceneName, source);
                _registeredScenes.Add(sceneName);
            }
            // The scene's own name keeps its case, which the stored (lowercased) path has lost.
            try
            {
                if (Decode(entry) is SceneAsset scene && scene.Document.Name is { Length: > 0 } own && !_registeredScenes.Contains(own))
                {
                    World.Scenes.RegisterSource(own, source);
                    _registeredScenes.Add(own);
                }
            }
            catch (Exception e) when (IsDecodeFailure(e))
            {
                World.Log.Error($"Bundle {Name}: scene {entry.Name} cannot be read: {e.Message}");
                ReportIfDamaged(e);
            }
        }
    }

    // Only a failed checksum or table says the file itself is damaged; an asset of an unexpected kind does not.
    private void ReportIfDamaged(Exception e)
    {
        if (e is BundleFormatException) _registry?.ReportDamaged(FilePath, Name, e.Message);
    }

    private void UnregisterScenes()
    {
        if (World == null) return;
        foreach (string s in _registeredScenes) World.Scenes.UnregisterSource(s);
        _registeredScenes.Clear();
    }

    internal SceneAsset DecodeScene(BundleEntry entry) => (SceneAsset)Decode(entry);

    private static bool IsDecodeFailure(Exception e) =>
        e is BundleFormatException or InvalidDataException or TemplateFormatException or FontFormatException or ArgumentException;

    private static void Index(Dictionary<string, List<BundleEntry>> map, string key, BundleEntry e)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<BundleEntry>(1);
        list.Add(e);
    }

    // A template's references reach into the bundles it depends on, which are open alongside it; a bundle opened
    // without a world has no such company and resolves within itself.
    private BundleAssetResolver TemplateResolver() =>
        new(this, World is { } world ? new LoadedBundlesResolver(BundleRegistry.For(world)) : null);

    internal static string StripExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }

    private static string FileStem(string path) => StripExtension(path[(path.LastIndexOf('/') + 1)..]);
}
