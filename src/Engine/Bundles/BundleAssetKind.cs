namespace Lantern.Engine.Bundles;

/// <summary>
/// How the payload of a bundle entry is stored and decoded. The numeric values are written into bundle files and
/// must never change.
/// </summary>
public enum BundleAssetKind : byte
{
    /// <summary>UTF-8 text (configuration texts, script sources); decodes to a <see cref="TextAsset"/>.</summary>
    Text = 1,

    /// <summary>Opaque bytes (compiled scripts, descriptor sets); decodes to a <see cref="TextAsset"/> as well.</summary>
    Bytes = 2,

    /// <summary>PNG image; decodes to a texture, or to a whole-image sprite when a sprite is asked for.</summary>
    Texture = 3,

    /// <summary>JSON sprite settings (rect, pivot, border) over a texture entry of the same bundle.</summary>
    Sprite = 4,

    /// <summary>TrueType/OpenType font file.</summary>
    Font = 5,

    /// <summary>JSON object template: a tree of scene objects with their components.</summary>
    ObjectTemplate = 6,

    /// <summary>JSON scene file: the same format as a template with several roots.</summary>
    Scene = 7,

    /// <summary>JSON stored data asset (key/value records such as configuration lists).</summary>
    Data = 8,

    /// <summary>JSON bundle manifest: every bundle of a build with its digest and dependencies.</summary>
    Manifest = 9,

    /// <summary>WAV or OGG file bytes; decodes to an <see cref="Audio.AudioClip"/>.</summary>
    Audio = 10,

    /// <summary>GLSL shader text (both stages in one file, see <see cref="Rendering.Shader.ParseSource"/>); decodes to a <see cref="Rendering.Shader"/>.</summary>
    Shader = 16,

    /// <summary>JSON animation clip (".anim"): curves, sprite keys and events; decodes to an <see cref="Animation.AnimationClip"/>.</summary>
    AnimationClip = 11,

    /// <summary>JSON tile (".tile"): a sprite path and a colour; decodes to a <see cref="Tilemaps.Tile"/>.</summary>
    Tile = 12,

    /// <summary>JSON sprite atlas settings (<see cref="SpriteAtlasSettings"/>) over a texture and sprite entries of the same bundle.</summary>
    SpriteAtlas = 17,
}
