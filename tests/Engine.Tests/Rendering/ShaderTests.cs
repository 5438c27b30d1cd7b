/*
 * Tests shaders from stored text to finished draw, and the values a material holds for them.
 * ParseSource splits text into a name and stages; a bundle then delivers such text as an asset,
 * which becomes findable by name, goes into a material and is drawn by a sprite in a RenderWorld.
 * The last test needs no world and looks only at a material's defaults and copying.
 */
using Lantern.Engine.Bundles;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.Tests.Rendering;

public class ShaderTests
{
    /// <summary>
    /// Text without stage markers is a fragment stage as a whole, and a missing name line gives the
    /// fallback name. In the last row the comment ahead of the first marker belongs to no stage, so
    /// the fragment is null, not empty.
    /// </summary>
    public static TheoryData<string, string, string?, string?> Sources => new()
    {
        // text, expected name, expected vertex stage (trimmed), expected fragment stage (trimmed)
        { "void main() {}", "fallback", null, "void main() {}" },
        { "//! shader Fx/Glow\n//! fragment\nF", "Fx/Glow", null, "F" },
        { "//! vertex\nV1\nV2\n//! fragment\nF", "fallback", "V1\nV2", "F" },
        { "// a comment before any stage\n//! vertex\r\nV\r\n", "fallback", "V", null },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void StoredFormSplitsIntoNameAndStages(string text, string name, string? vertex, string? fragment)
    {
        var parsed = Shader.ParseSource(text, "fallback");
        Assert.Equal(name, parsed.Name);
        // Trimming drops the line ends left around a stage, such as the CRLF in the last row,
        // while ?. keeps a missing stage null.
        Assert.Equal(vertex, parsed.Vertex?.Trim());
        Assert.Equal(fragment, parsed.Fragment?.Trim());
    }

    [Fact]
    public void AShaderInABundleLoadsIntoTheWorldsListAndMaterialsDrawWithIt()
    {
        using var w = new RenderWorld();
        var data = new BundleWriter { Name = "fx.pack" }
            .Add("assets/fx/tint.shader", BundleWriter.KindForPath("tint.shader"),
                System.Text.Encoding.UTF8.GetBytes("//! shader Fx/Tint\n#version 330\nvoid main() {}\n"))
            .ToArray();
        var bundle = Bundle.LoadFromMemory(data)!;
        // Opening the bundle registers nothing; the shader can be found only once LoadAsset has
        // read it.
        Assert.Null(Shader.Find("Fx/Tint"));
        var shader = bundle.LoadAsset<Shader>("tint");
        Assert.NotNull(shader);
        Assert.Same(shader, Shader.Find("Fx/Tint"));
        Assert.True(shader!.HasSource);
        Assert.Contains("void main()", shader.FragmentSource);
        int version = shader.SourceVersion;
        // Registering the same source again does not make the backend compile again.
        Assert.Same(shader, Shader.FromSource("Fx/Tint", null, shader.FragmentSource));
        // An unchanged version is how the test sees that equal source was recognised.
        Assert.Equal(version, shader.SourceVersion);

        var material = new Material(shader);
        material.SetTextureOffset(Material.MainTexture, new System.Numerics.Vector2(0.25f, 0));
        material.SetFloat("_Level", 3);
        w.AddCamera("cam", new System.Numerics.Vector3(0, 0, -10)).ClearFlags = CameraClearFlags.Nothing;
        RenderWorld.AddSprite("s", System.Numerics.Vector3.Zero).Material = material;
        w.Step();
        var draw = Assert.Single(w.Draws);
        Assert.Equal("Fx/Tint", draw.ShaderName);
        Assert.Equal(3f, draw.MaterialValues["_Level"]);
        // Scale sits in x and y, offset in z and w. Only the offset was set, so the scale stays at
        // 1, 1.
        Assert.Equal(new System.Numerics.Vector4(1, 1, 0.25f, 0), draw.MaterialValues["_MainTex_ST"]);
        bundle.Unload(false);
    }

    [Fact]
    public void MaterialValuesCopyAndTextureScaleOffsetDefaults()
    {
        var m = new Material(Shader.Register("Test/Values"));
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(new System.Numerics.Vector2(1, 1), m.GetTextureScale(Material.MainTexture));
        Assert.False(m.MovesUvs);
        m.SetTextureScale(Material.MainTexture, new System.Numerics.Vector2(2, 3));
        m.SetTextureOffset(Material.MainTexture, new System.Numerics.Vector2(0.5f, 0));
        Assert.True(m.MovesUvs);
        Assert.Equal(new System.Numerics.Vector4(2, 3, 0.5f, 0), m.TextureScaleOffset(Material.MainTexture));
        // The copy is taken before _X is set, so a value list shared between the two would show up
        // as _X in the copy.
        var copy = new Material(m);
        m.SetFloat("_X", 1);
        Assert.False(copy.HasProperty("_X"));
        Assert.Equal(new System.Numerics.Vector2(2, 3), copy.GetTextureScale(Material.MainTexture));
    }
}
