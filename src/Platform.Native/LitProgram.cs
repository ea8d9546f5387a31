/*
 * Loads one lit shader from source, remembers where its uniforms are and fills them in. The
 * expected order is SetFrame once for the light, camera and fog values, then SetMaterial before
 * drawing with each material, then a draw using the public Material. Uniform values stay in the GL
 * program between draws, which is what lets SetMaterial skip repeated uploads. Dispose frees the
 * shader and the material's map array.
 */
using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Hopbeat.Platform.Native;

/// <summary>One compiled variant of the lit shader, its uniform locations and the raylib material that carries it.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    /// <summary>
    /// A uniform that the shader compiler dropped has location -1, and setting it then has no
    /// effect.
    /// </summary>
    private readonly int _lightDir, _lightColor, _ambient, _viewPos, _uv, _emission, _surface, _fog, _fogColor;
    /// <summary>
    /// Together with the frame number, this records whose values the shader holds now. It is
    /// compared by reference, so editing a material already set in this frame does not upload its
    /// new uniform values.
    /// </summary>
    private Platform.Material? _lastMaterial;
    private int _lastMaterialFrame = -1;

    public LitProgram(string vertex, string fragment, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("the lit shader did not compile");
        }
        if (instanced)
        {
            // raylib feeds per-instance matrices to the attribute at the model-matrix slot.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _uv = Raylib.GetShaderLocation(Shader, "uvTransform");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _surface = Raylib.GetShaderLocation(Shader, "surface");
        _fog = Raylib.GetShaderLocation(Shader, "fogParams");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        Material = Raylib.LoadMaterialDefault();
        // The material gets a copy of the shader struct, but both copies point to the same
        // location table.
        Material.Shader = Shader;
    }

    public Shader Shader;
    public RlMaterial Material;

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector4 fog, Vector3 fogColor)
    {
        Set3(_lightDir, lightDir);
        Set3(_lightColor, lightColor);
        Set3(_ambient, ambient);
        Set3(_viewPos, viewPos);
        Set4(_fog, fog);
        Set3(_fogColor, fogColor);
        // Forgetting the material forces a full upload at the next SetMaterial, even within the
        // same frame number.
        _lastMaterial = null;
    }

    /// <summary>Sets the material's uniforms, skipping the upload when the same material was just set.</summary>
    public void SetMaterial(Platform.Material mat, RlTexture texture, int frame)
    {
        // Texture and colour are written before the early return because they live in the raylib
        // material and are not covered by the check; the same material may arrive with another
        // texture.
        Material.Maps[0].Texture = texture;
        Material.Maps[0].Color = GlSpace.ToRaylib(mat.color);
        if (ReferenceEquals(mat, _lastMaterial) && frame == _lastMaterialFrame)
        {
            return;
        }
        _lastMaterial = mat;
        _lastMaterialFrame = frame;
        Set4(_uv, new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y));
        Set3(_emission, new Vector3(mat.emissionColor.r, mat.emissionColor.g, mat.emissionColor.b));
        // Four scalars travel in one vector: specular, shininess raised to at least 1, rim, and 1
        // or 0 for unlit. The order has to match how the shader reads "surface".
        Set4(_surface, new Vector4(mat.specular, MathF.Max(1f, mat.shininess), mat.rim, mat.unlit ? 1f : 0f));
    }

    private void Set3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    private void Set4(int loc, Vector4 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
        Material.Shader = default;
        // Only the map array is freed. UnloadMaterial would also unload the textures in it, and
        // those are supplied by the caller of SetMaterial.
        Raylib.MemFree(Material.Maps);
    }
}
