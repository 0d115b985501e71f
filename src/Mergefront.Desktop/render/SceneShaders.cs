/*
 * Compiles the scene's shaders and feeds them their uniforms. The constructor builds two sets of
 * lit shaders, with and without the point-light loop, plus the outline shader and one material per
 * way of drawing. SetScene runs first in each camera pass: it gathers the lights, picks a set,
 * points the lit materials at it and uploads the scene values. The surface setters write to the
 * set picked last, so they belong after SetScene and before their draw. Dispose unloads the
 * shaders while the graphics context still exists.
 */
using Mergefront.Content.Models;
using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>
/// The lit shader (one draw at a time), its instanced twin (many copies of a mesh in one call, colour per
/// instance) and the outline shader, with their materials and uniform locations.
/// </summary>
internal sealed unsafe class SceneShaders : IDisposable
{
    /// <summary>
    /// Must equal the array sizes and the loop bound of 4 written out in the GLSL lighting source;
    /// raising it here alone would upload past those arrays.
    /// </summary>
    private const int MaxPointLights = 4;

    /// <summary>The uniforms both lit shaders share.</summary>
    private readonly struct LitUniforms
    {
        public readonly Rl.Shader Shader;
        /// <summary>
        /// A location is -1 where a program has no such active uniform, and Raylib ignores writes
        /// to it. That lets one struct serve shaders whose gloss or glow comes from vertices or
        /// instances instead.
        /// </summary>
        public readonly int Emission, Glossiness, Unlit, Sky, Ground, LightDir, LightColor, ViewPos;
        public readonly int PointCount, PointPos, PointColor, PointRange, FogColor, FogParams;

        public LitUniforms(Rl.Shader s)
        {
            Shader = s;
            Emission = Loc(s, "emission");
            Glossiness = Loc(s, "glossiness");
            Unlit = Loc(s, "unlit");
            Sky = Loc(s, "skyColor");
            Ground = Loc(s, "groundColor");
            LightDir = Loc(s, "lightDir");
            LightColor = Loc(s, "lightColor");
            ViewPos = Loc(s, "viewPos");
            PointCount = Loc(s, "pointCount");
            PointPos = Loc(s, "pointPos");
            PointColor = Loc(s, "pointColor");
            PointRange = Loc(s, "pointRange");
            FogColor = Loc(s, "fogColor");
            FogParams = Loc(s, "fogParams");
        }
    }

    /// <summary>The lit shaders with or without the point lights: one draw at a time, instanced, and merged.</summary>
    private sealed class LitSet
    {
        public readonly Rl.Shader Single, Instanced, Merged, MergedPerPixel;
        public readonly LitUniforms SingleU, InstancedU, MergedU, MergedPerPixelU;

        public LitSet(bool pointLights)
        {
            // Stripping throws if the source lacks the exact loop text, so only sources that
            // contain the lighting code may pass through here.
            string Lit(string source) => pointLights ? source : ShaderSources.WithoutPointLights(source);
            string fragment = Lit(ShaderSources.LitFragment);
            Single = Rl.Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, fragment);
            Instanced = Rl.Raylib.LoadShaderFromMemory(ShaderSources.LitInstancedVertex, ShaderSources.PerInstance(fragment));
            // This pair lights in the vertex stage, so the loop is stripped from the vertex
            // source; its fragment stage only copies a colour.
            Merged = Rl.Raylib.LoadShaderFromMemory(Lit(ShaderSources.MergedLitVertex), ShaderSources.MergedLitFragment);
            // The reverse of the pair above: the lighting sits in the fragment source, already
            // stripped if need be, and the vertex source has no loop to strip.
            MergedPerPixel = Rl.Raylib.LoadShaderFromMemory(ShaderSources.MergedVertex, ShaderSources.PerVertex(fragment));
            MergedU = new LitUniforms(Merged);
            MergedPerPixelU = new LitUniforms(MergedPerPixel);
            // Raylib's instanced draw feeds the per-instance matrices to the attribute in the model-matrix slot.
            if (Rl.Raylib.IsShaderValid(Instanced))
            {
                // Locs is a pointer, so this write also reaches the copies of the shader struct
                // held by materials.
                Instanced.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = Rl.Raylib.GetShaderLocationAttrib(Instanced, "instanceTransform");
            }
            SingleU = new LitUniforms(Single);
            InstancedU = new LitUniforms(Instanced);
        }

        /// <summary>
        /// Requires the matrix attribute to have landed at location 10, where the shader's layout
        /// puts it; a mat4 takes four locations, 10 to 13.
        /// </summary>
        public bool InstancingReady => Rl.Raylib.IsShaderValid(Instanced)
            && Instanced.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] == ShaderSources.InstanceLocation;

        public bool MergingReady => TakesMergedVertices(Merged) && TakesMergedVertices(MergedPerPixel);

        /// <summary>
        /// Colour carries the albedo and gloss, and the tangent slot the glow; a negative location
        /// means the linked program does not take that attribute.
        /// </summary>
        private static bool TakesMergedVertices(Rl.Shader s) => Rl.Raylib.IsShaderValid(s)
            && s.Locs[(int)Rl.ShaderLocationIndex.VertexColor] >= 0 && s.Locs[(int)Rl.ShaderLocationIndex.VertexTangent] >= 0;

        public void Unload()
        {
            Rl.Raylib.UnloadShader(Single);
            Rl.Raylib.UnloadShader(Instanced);
            Rl.Raylib.UnloadShader(Merged);
            Rl.Raylib.UnloadShader(MergedPerPixel);
        }
    }

    public readonly Rl.Shader Outline;
    /// <summary>
    /// Materials are structs whose Shader SetScene replaces, so a copy taken before that call keeps
    /// the earlier shader.
    /// </summary>
    public Rl.Material LitMaterial;
    public Rl.Material LitInstancedMaterial;
    public Rl.Material MergedMaterial;
    public Rl.Material MergedPerPixelMaterial;
    public Rl.Material OutlineMaterial;

    // A software renderer runs the point-light loop for every pixel even when there are none, which costs a
    // fifth of the frame: scenes without point lights get shaders without it.
    private readonly LitSet withPoints, withoutPoints;
    /// <summary>
    /// The set chosen by the latest SetScene; the surface setters write into its programs.
    /// </summary>
    private LitSet lit;
    private readonly int viewport, outlineWidth;
    /// <summary>
    /// These three arrays are reused between passes and filled in step; only the first entries, up
    /// to the current point count, are valid.
    /// </summary>
    private readonly Vector3[] pointPositions = new Vector3[MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[MaxPointLights];
    private readonly float[] pointRanges = new float[MaxPointLights];

    public SceneShaders()
    {
        withPoints = new LitSet(pointLights: true);
        withoutPoints = new LitSet(pointLights: false);
        lit = withPoints;
        Outline = Rl.Raylib.LoadShaderFromMemory(ShaderSources.OutlineVertex, ShaderSources.OutlineFragment);
        // The outline pass reads rim normals from the tangent slot; bind it by name.
        Outline.Locs[(int)Rl.ShaderLocationIndex.VertexTangent] = Rl.Raylib.GetShaderLocationAttrib(Outline, "vertexTangent");
        viewport = Loc(Outline, "viewport");
        outlineWidth = Loc(Outline, "outlineWidth");
        LitMaterial = Rl.Raylib.LoadMaterialDefault();
        LitMaterial.Shader = lit.Single;
        LitInstancedMaterial = Rl.Raylib.LoadMaterialDefault();
        LitInstancedMaterial.Shader = lit.Instanced;
        MergedMaterial = Rl.Raylib.LoadMaterialDefault();
        MergedMaterial.Shader = lit.Merged;
        MergedPerPixelMaterial = Rl.Raylib.LoadMaterialDefault();
        MergedPerPixelMaterial.Shader = lit.MergedPerPixel;
        OutlineMaterial = Rl.Raylib.LoadMaterialDefault();
        OutlineMaterial.Shader = Outline;
    }

    /// <summary>
    /// Leaves out the instanced and merged shaders, which have their own readiness checks.
    /// </summary>
    public bool Ready => Rl.Raylib.IsShaderValid(withPoints.Single) && Rl.Raylib.IsShaderValid(withoutPoints.Single) && Rl.Raylib.IsShaderValid(Outline);

    /// <summary>Whether copies can be drawn in one call (else each is drawn on its own).</summary>
    public bool InstancingReady => withPoints.InstancingReady && withoutPoints.InstancingReady;

    /// <summary>Whether animated models can be drawn as one merged mesh each.</summary>
    public bool MergingReady => withPoints.MergingReady && withoutPoints.MergingReady;

    private static int Loc(Rl.Shader s, string name) => Rl.Raylib.GetShaderLocation(s, name);

    /// <summary>Scene-wide values for one camera pass; positions and directions already mirrored.</summary>
    public void SetScene(Vector3 cameraPos, IReadOnlyList<Light> lights)
    {
        // Without a directional light the colour stays black, but the direction must still be
        // non-zero, or normalising it would give NaN.
        Vector3 dir = new(0.3f, -1f, 0.5f), colour = Vector3.Zero;
        int points = 0;
        bool sun = false;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var c = Handedness.Rgb(l.Color) * l.Intensity;
            // The first directional light wins and later ones match neither branch. Point lights
            // are taken in list order, not by distance, so a fifth is dropped.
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
                // The shader divides distance by range, so the floor prevents division by zero.
                // With range 5, a light 2.5 away falls off to (1 - 0.5) squared, or 0.25.
                pointRanges[points] = MathF.Max(0.01f, l.Range);
                points++;
            }
        }
        lit = points > 0 ? withPoints : withoutPoints;
        LitMaterial.Shader = lit.Single;
        LitInstancedMaterial.Shader = lit.Instanced;
        MergedMaterial.Shader = lit.Merged;
        MergedPerPixelMaterial.Shader = lit.MergedPerPixel;
        // The shader uses the direction as it comes, without normalising it, so it must have unit
        // length here.
        SetScene(lit.SingleU, cameraPos, Vector3.Normalize(dir), colour, points);
        if (InstancingReady) SetScene(lit.InstancedU, cameraPos, Vector3.Normalize(dir), colour, points);
        if (MergingReady)
        {
            SetScene(lit.MergedU, cameraPos, Vector3.Normalize(dir), colour, points);
            SetScene(lit.MergedPerPixelU, cameraPos, Vector3.Normalize(dir), colour, points);
            // The per-pixel merged shader keeps the unlit switch as a uniform, and no surface
            // setter writes to this program; 0 selects its lit branch.
            Rl.Raylib.SetShaderValue(lit.MergedPerPixel, lit.MergedPerPixelU.Unlit, 0f, Rl.ShaderUniformDataType.Float);
        }
    }

    /// <summary>
    /// Uniform values belong to one program, so this runs for each program that may draw in the
    /// pass.
    /// </summary>
    private void SetScene(in LitUniforms u, Vector3 cameraPos, Vector3 dir, Vector3 colour, int points)
    {
        var s = u.Shader;
        Set(s, u.Sky, Handedness.Rgb(RenderSettings.AmbientSkyColor));
        Set(s, u.Ground, Handedness.Rgb(RenderSettings.AmbientGroundColor));
        Set(s, u.ViewPos, cameraPos);
        Set(s, u.LightDir, dir);
        Set(s, u.LightColor, colour);
        // The shader's loop stops at this count, which keeps leftover array entries from earlier
        // passes out of the lighting.
        Rl.Raylib.SetShaderValue(s, u.PointCount, points, Rl.ShaderUniformDataType.Int);
        if (points > 0)
        {
            fixed (Vector3* p = pointPositions) Rl.Raylib.SetShaderValueV(s, u.PointPos, p, Rl.ShaderUniformDataType.Vec3, points);
            fixed (Vector3* p = pointColors) Rl.Raylib.SetShaderValueV(s, u.PointColor, p, Rl.ShaderUniformDataType.Vec3, points);
            fixed (float* p = pointRanges) Rl.Raylib.SetShaderValueV(s, u.PointRange, p, Rl.ShaderUniformDataType.Float, points);
        }
        Set(s, u.FogColor, Handedness.Rgb(RenderSettings.FogColor));
        // Packed as switch, start, end. With fog on from 10 to 30, a point 20 away blends halfway
        // to the fog colour; with the switch at 0 the blend is always 0.
        Set(s, u.FogParams, new Vector3(RenderSettings.Fog ? 1f : 0f, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
    }

    /// <summary>Per-renderer values before a draw with <see cref="LitMaterial"/>.</summary>
    public void SetSurface(in Surface surface, Color colour)
    {
        // Raylib passes the albedo map's colour to the shader's colDiffuse uniform when it draws
        // the material.
        LitMaterial.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = Handedness.ToRl(colour);
        SetSurface(lit.SingleU, surface);
    }

    /// <summary>Shared values of one batch before a draw with <see cref="LitInstancedMaterial"/>.</summary>
    public void SetInstancedSurface(in Surface surface) => SetSurface(lit.InstancedU, surface);

    private static void SetSurface(in LitUniforms u, in Surface surface)
    {
        Set(u.Shader, u.Emission, new Vector3(surface.EmissionR, surface.EmissionG, surface.EmissionB));
        Rl.Raylib.SetShaderValue(u.Shader, u.Glossiness, surface.Glossiness, Rl.ShaderUniformDataType.Float);
        // The shader compares this with 0.5. An unlit surface skips the lighting but still gets
        // its emission and fog.
        Rl.Raylib.SetShaderValue(u.Shader, u.Unlit, surface.Unlit ? 1f : 0f, Rl.ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The target size turns pixels into clip space, which spans 2 units: a 3 pixel outline on a
    /// 1920 wide target moves 2 * 3 / 1920 = 0.003125. Pass the size of the target being drawn to,
    /// or the width will be off.
    /// </summary>
    public void SetOutline(Color colour, float widthPixels, int targetWidth, int targetHeight)
    {
        OutlineMaterial.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = Handedness.ToRl(colour);
        Rl.Raylib.SetShaderValue(Outline, viewport, new Vector2(targetWidth, targetHeight), Rl.ShaderUniformDataType.Vec2);
        Rl.Raylib.SetShaderValue(Outline, outlineWidth, widthPixels, Rl.ShaderUniformDataType.Float);
    }

    private static void Set(Rl.Shader s, int loc, Vector3 v) => Rl.Raylib.SetShaderValue(s, loc, v, Rl.ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // The materials share these shaders; unloading the materials would free them twice.
        withPoints.Unload();
        withoutPoints.Unload();
        Rl.Raylib.UnloadShader(Outline);
    }
}
