/*
 * Compiles the lit shader, looks up its uniform locations once, and draws meshes through one
 * shared material. Light, fog and the unlit switch stay in the shader program between draws, so
 * callers set them before the draws they should affect. Only the colour and world matrix are
 * passed with each draw. The constructor needs an open window, since it loads GPU resources.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The loaded lit shader and a material that uses it, with its light uniforms.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int lightDirectionLoc, lightColorLoc, ambientLoc, unlitLoc, fogColorLoc, fogDensityLoc;
    /// <summary>
    /// Starts at -1, which equals neither 0 nor 1, so the first SetUnlit call writes the uniform.
    /// </summary>
    private float currentUnlit = -1;

    public Shader Shader { get; }
    public Raylib_cs.Material Material;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile (see the log above).");
        // The names must match the shader source: an unknown name yields location -1, and later
        // writes to it do nothing.
        lightDirectionLoc = Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambientColor");
        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
        fogDensityLoc = Raylib.GetShaderLocation(Shader, "fogDensity");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, lightDirectionLoc, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Far surfaces fade toward <paramref name="color"/>; a density of 0 turns the fog off.</summary>
    public void SetFog(Vector3 color, float density)
    {
        Raylib.SetShaderValue(Shader, fogColorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogDensityLoc, density, ShaderUniformDataType.Float);
    }

    public void SetUnlit(bool unlit)
    {
        float v = unlit ? 1f : 0f;
        // Skips the uniform write when consecutive draws share the mode; writing "unlit" elsewhere
        // would leave this cached value stale.
        if (v == currentUnlit) return;
        currentUnlit = v;
        Raylib.SetShaderValue(Shader, unlitLoc, v, ShaderUniformDataType.Float);
    }

    public void Draw(Raylib_cs.Mesh mesh, Raylib_cs.Color color, Matrix4x4 worldMatrix)
    {
        // Overwrites the shared material's colour, which DrawMesh reads during the call, so each
        // draw must set its own.
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, Material, RaylibConvert.ToRaylib(worldMatrix));
    }

    public void Dispose()
    {
        // The material's shader is ours; free only the maps array the default material allocated.
        Raylib.MemFree(Material.Maps);
        Raylib.UnloadShader(Shader);
    }
}
