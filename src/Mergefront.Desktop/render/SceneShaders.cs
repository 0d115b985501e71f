using Mergefront.Content.Models;
using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>The lit shader and the outline shader with their materials and uniform locations.</summary>
internal sealed unsafe class SceneShaders : IDisposable
{
    private const int MaxPointLights = 4;

    public readonly Rl.Shader Lit;
    public readonly Rl.Shader Outline;
    public Rl.Material LitMaterial;
    public Rl.Material OutlineMaterial;

    private readonly int emission, glossiness, unlit, sky, ground, lightDir, lightColor, viewPos;
    private readonly int pointCount, pointPos, pointColor, pointRange, fogColor, fogParams;
    private readonly int viewport, outlineWidth;
    private readonly Vector3[] pointPositions = new Vector3[MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[MaxPointLights];
    private readonly float[] pointRanges = new float[MaxPointLights];

    public SceneShaders()
    {
        Lit = Rl.Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        Outline = Rl.Raylib.LoadShaderFromMemory(ShaderSources.OutlineVertex, ShaderSources.OutlineFragment);
        // The outline pass reads rim normals from the tangent slot; bind it by name.
        Outline.Locs[(int)Rl.ShaderLocationIndex.VertexTangent] = Rl.Raylib.GetShaderLocationAttrib(Outline, "vertexTangent");
        emission = Loc(Lit, "emission");
        glossiness = Loc(Lit, "glossiness");
        unlit = Loc(Lit, "unlit");
        sky = Loc(Lit, "skyColor");
        ground = Loc(Lit, "groundColor");
        lightDir = Loc(Lit, "lightDir");
        lightColor = Loc(Lit, "lightColor");
        viewPos = Loc(Lit, "viewPos");
        pointCount = Loc(Lit, "pointCount");
        pointPos = Loc(Lit, "pointPos");
        pointColor = Loc(Lit, "pointColor");
        pointRange = Loc(Lit, "pointRange");
        fogColor = Loc(Lit, "fogColor");
        fogParams = Loc(Lit, "fogParams");
        viewport = Loc(Outline, "viewport");
        outlineWidth = Loc(Outline, "outlineWidth");
        LitMaterial = Rl.Raylib.LoadMaterialDefault();
        LitMaterial.Shader = Lit;
        OutlineMaterial = Rl.Raylib.LoadMaterialDefault();
        OutlineMaterial.Shader = Outline;
    }

    public bool Ready => Rl.Raylib.IsShaderValid(Lit) && Rl.Raylib.IsShaderValid(Outline);

    private static int Loc(Rl.Shader s, string name) => Rl.Raylib.GetShaderLocation(s, name);

    /// <summary>Scene-wide values for one camera pass; positions and directions already mirrored.</summary>
    public void SetScene(Vector3 cameraPos, IReadOnlyList<Light> lights)
    {
        Set(sky, Handedness.Rgb(RenderSettings.AmbientSkyColor));
        Set(ground, Handedness.Rgb(RenderSettings.AmbientGroundColor));
        Set(viewPos, cameraPos);
        Vector3 dir = new(0.3f, -1f, 0.5f), colour = Vector3.Zero;
        int points = 0;
        bool sun = false;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var c = Handedness.Rgb(l.Color) * l.Intensity;
            if (l.Type == LightType.Directional && !sun)
            {
                sun = true;
                dir = Handedness.Mirror(l.Direction);
                colour = c;
            }
            else if (l.Type == LightType.Point && points < MaxPointLights)
            {
                pointPositions[points] = Handedness.Mirror(l.Transform.Position);
                pointColors[points] = c;
                pointRanges[points] = MathF.Max(0.01f, l.Range);
                points++;
            }
        }
        Set(lightDir, Vector3.Normalize(dir));
        Set(lightColor, colour);
        Rl.Raylib.SetShaderValue(Lit, pointCount, points, Rl.ShaderUniformDataType.Int);
        if (points > 0)
        {
            fixed (Vector3* p = pointPositions) Rl.Raylib.SetShaderValueV(Lit, pointPos, p, Rl.ShaderUniformDataType.Vec3, points);
            fixed (Vector3* p = pointColors) Rl.Raylib.SetShaderValueV(Lit, pointColor, p, Rl.ShaderUniformDataType.Vec3, points);
            fixed (float* p = pointRanges) Rl.Raylib.SetShaderValueV(Lit, pointRange, p, Rl.ShaderUniformDataType.Float, points);
        }
        Set(fogColor, Handedness.Rgb(RenderSettings.FogColor));
        Set(fogParams, new Vector3(RenderSettings.Fog ? 1f : 0f, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
    }

    /// <summary>Per-renderer values before a draw with <see cref="LitMaterial"/>.</summary>
    public void SetSurface(MeshRenderer r, Color colour)
    {
        LitMaterial.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = Handedness.ToRl(colour);
        Set(emission, Handedness.Rgb(r.Emission));
        Rl.Raylib.SetShaderValue(Lit, glossiness, Math.Clamp(r.Glossiness, 0f, 1f), Rl.ShaderUniformDataType.Float);
        Rl.Raylib.SetShaderValue(Lit, unlit, r.Unlit ? 1f : 0f, Rl.ShaderUniformDataType.Float);
    }

    public void SetOutline(Color colour, float widthPixels, int targetWidth, int targetHeight)
    {
        OutlineMaterial.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = Handedness.ToRl(colour);
        Rl.Raylib.SetShaderValue(Outline, viewport, new Vector2(targetWidth, targetHeight), Rl.ShaderUniformDataType.Vec2);
        Rl.Raylib.SetShaderValue(Outline, outlineWidth, widthPixels, Rl.ShaderUniformDataType.Float);
    }

    private void Set(int loc, Vector3 v) => Rl.Raylib.SetShaderValue(Lit, loc, v, Rl.ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // The materials share these shaders; unloading the materials would free them twice.
        Rl.Raylib.UnloadShader(Lit);
        Rl.Raylib.UnloadShader(Outline);
    }
}
