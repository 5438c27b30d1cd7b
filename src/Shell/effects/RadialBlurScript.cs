using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;

namespace FW;

/// <summary>
/// Blurs the camera's finished image outwards from a centre (a speed or focus effect): with a material and
/// <see cref="isBlur"/> the image goes to the screen through the material, otherwise unchanged.
/// </summary>
public class RadialBlurScript : Component, IPostProcessEffect
{
    /// <summary>Name of the blur shader <see cref="CreateMaterial"/> registers.</summary>
    public const string ShaderName = "FW/RadialBlur";

    /// <summary>
    /// Twelve samples along the line to the centre, spread by "_Level"; nothing moves within "_BufferRadius" × 0.25 of
    /// the centre and the spread grows to full strength over the next "_BufferRadius".
    /// </summary>
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Level;
        uniform float _CenterX;
        uniform float _CenterY;
        uniform float _BufferRadius;
        out vec4 finalColor;
        void main()
        {
            vec2 centre = vec2(_CenterX, _CenterY);
            vec2 d = fragTexCoord - centre;
            float amount = clamp((length(d) - _BufferRadius * 0.25) / max(_BufferRadius, 0.001), 0.0, 1.0);
            vec4 sum = vec4(0.0);
            for (int i = 0; i < 12; i++) sum += texture(texture0, centre + d * (1.0 - float(i) * _Level * 0.004 * amount));
            finalColor = sum / 12.0 * fragColor;
        }
        """;

    public Material? RadiaBlurMaterial;
    public bool isBlur;
    public float Level = 10;
    public float CenterX = 0.5f;
    public float CenterY = 0.5f;
    public float BufferRadius = 0.5f;

    /// <summary>A material with the built-in blur shader, for scenes and scripts that bring none of their own.</summary>
    public static Material CreateMaterial() => new(Shader.FromSource(ShaderName, null, FragmentSource));

    public void OnRenderImage(CameraImage image)
    {
        if (RadiaBlurMaterial == null || !isBlur)
        {
            image.Blit();
            return;
        }
        RadiaBlurMaterial.SetFloat("_Level", Level);
        RadiaBlurMaterial.SetFloat("_CenterX", CenterX);
        RadiaBlurMaterial.SetFloat("_CenterY", CenterY);
        RadiaBlurMaterial.SetFloat("_BufferRadius", BufferRadius);
        image.Blit(RadiaBlurMaterial);
    }
}
