/*
 * Wraps one GPU shader, its uniform locations and one Raylib material, so that meshes drawn with
 * them get the scene's light and fog. SceneRenderer keeps one object per form, calls SetScene on
 * both before the frame's meshes, then SetMaterial before drawing with Material. Batches of one
 * mesh and transparent meshes use the single-mesh form, larger batches the instanced one. SetScene
 * also makes the next SetMaterial send its values again, so it must come first.
 */
using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// The lit shader with its material, in its single-mesh form (the model matrix as a uniform) or its
/// instanced form (a model matrix per copy as an attribute). Material values are sent only when they
/// differ from the last ones sent in the frame.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private readonly Shader shader;
    private RMaterial material;
    private readonly int locEmission, locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogRange, locUnlit;
    /// <summary>
    /// This and sentUnlit mean something only while sentAny is true.
    /// </summary>
    private Color sentEmission;
    private float sentUnlit;
    private bool sentAny;

    public LitShader(string vertexSource, bool instanced, Log log)
    {
        shader = Raylib.LoadShaderFromMemory(vertexSource, ShaderSources.LitFragment);
        // A failed compile is only logged: Raylib falls back to its default shader, so drawing
        // goes on without lighting.
        if (!Raylib.IsShaderValid(shader))
            log.Error(instanced ? "The instanced lit shader did not compile; repeated meshes will be drawn flat." : "The lit shader did not compile; meshes will be drawn flat.");
        unsafe
        {
            if (instanced)
            {
                shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
                // The model slot holds an attribute location here, not a uniform's, because
                // DrawMeshInstanced feeds the matrices per copy.
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            }
            else
            {
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
                shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
            }
        }
        // A name the shader lacks gives -1, and setting a value there does nothing.
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>
    /// The struct is copied out, but its Maps pointer is shared, so the colour set by SetMaterial
    /// shows in copies too.
    /// </summary>
    public RMaterial Material => material;

    /// <summary>The frame's light, ambient, eye and fog (engine space; converted here).</summary>
    public void SetScene(Vector3 lightDirection, Color lightColor, RenderSettings settings, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(shader, locLightDir, Convert.ToRaylib(lightDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, new Vector3(lightColor.R, lightColor.G, lightColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, new Vector3(settings.Ambient.R, settings.Ambient.G, settings.Ambient.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewPos, Convert.ToRaylib(viewPosition), ShaderUniformDataType.Vec3);
        var fog = settings.FogColor;
        // The fourth component is the fog switch: 1 for on, 0 for off.
        Raylib.SetShaderValue(shader, locFogColor, new Vector4(fog.R, fog.G, fog.B, settings.Fog ? 1f : 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locFogRange, new Vector2(settings.FogStart, settings.FogEnd), ShaderUniformDataType.Vec2);
        // The first SetMaterial after this sends both values, even if they equal the previous
        // frame's.
        sentAny = false;
    }

    /// <summary>The colour, emission and lighting of the next draws.</summary>
    public void SetMaterial(Color color, Color emission, bool unlit)
    {
        float u = unlit ? 1f : 0f;
        if (!sentAny || emission != sentEmission)
        {
            Raylib.SetShaderValue(shader, locEmission, new Vector4(emission.R, emission.G, emission.B, 0), ShaderUniformDataType.Vec4);
            sentEmission = emission;
        }
        if (!sentAny || u != sentUnlit)
        {
            Raylib.SetShaderValue(shader, locUnlit, u, ShaderUniformDataType.Float);
            sentUnlit = u;
        }
        // Set only after both checks, so a first call with unlit false still sends its 0 although
        // sentUnlit starts at 0.
        sentAny = true;
        unsafe
        {
            // The colour needs no comparison: this only writes memory, and Raylib sends it with
            // each draw.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToRaylib(color);
        }
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
