namespace Mergefront.Desktop.Render;

/// <summary>GLSL 330 sources of the scene shaders.</summary>
internal static class ShaderSources
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Where the instanced shader takes each instance's matrix (four slots, clear of the mesh's own).</summary>
    public const int InstanceLocation = 10;

    // One draw of many opaque copies: each instance's model matrix carries its colour and gloss in the bottom
    // row, which an affine matrix does not need; they are read out and the row restored to 0 0 0 1.
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        flat out float fragGlossiness;
        void main()
        {
            mat4 model = instanceTransform;
            fragColor = vec4(model[0][3], model[1][3], model[2][3], 1.0);
            fragGlossiness = model[3][3];
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // The inverse transpose up to a factor: the cofactor matrix, its sign set by the determinant's.
            vec3 c0 = model[0].xyz, c1 = model[1].xyz, c2 = model[2].xyz;
            mat3 cofactor = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
            float handed = dot(c0, cross(c1, c2)) < 0.0 ? -1.0 : 1.0;
            fragNormal = normalize(cofactor * vertexNormal) * handed;
            gl_Position = mvp * world;
        }
        """;

    // A merged model: its vertices come already moved into the world, with colour and gloss, and the glow
    // of their part in the tangent slot. Lit per pixel (a model whose glossy parts have large facets on screen).
    public const string MergedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        flat out float fragGlossiness;
        flat out vec3 fragEmission;
        void main()
        {
            fragPosition = vertexPosition;
            fragNormal = normalize(vertexNormal);
            fragColor = vec4(vertexColor.rgb, 1.0);
            fragGlossiness = vertexColor.a;
            fragEmission = vertexTangent.xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A lit fragment shader with colour, gloss and glow from the vertex (a merged model lit per pixel).</summary>
    public static string PerVertex(string litFragment) => PerInstance(litFragment)
        .Replace("uniform vec3 emission;", "flat in vec3 fragEmission;\n#define emission fragEmission");

    // A merged model lit per vertex, the same vertices as above. Most faces of a merged model are a few pixels
    // across (its detail is picked by its size on screen), so the lit colour hardly changes over a face, and
    // the fragments then only copy one interpolated colour. On a software renderer that is less set-up per
    // triangle (one vector to interpolate, not eleven values) and far less work per pixel. Only faces turned
    // towards the eye are sent (culled on the processor), so the normal needs no flip for back faces.
    public const string MergedLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        """ + Lighting + """
        out vec3 fragLit;
        void main()
        {
            vec3 color = Shade(vertexColor.rgb, vertexPosition, normalize(vertexNormal), vertexColor.a);
            fragLit = Fogged(color + vertexTangent.xyz, vertexPosition);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A merged model's fragments: the colour lit at its vertices.</summary>
    public const string MergedLitFragment = """
        #version 330
        in vec3 fragLit;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragLit, 1.0);
        }
        """;

    /// <summary>A lit fragment shader with colour and gloss per instance in place of the material's.</summary>
    public static string PerInstance(string litFragment) => litFragment
        .Replace("uniform vec4 colDiffuse;", "flat in vec4 fragColor;")
        .Replace("uniform float glossiness;", "flat in float fragGlossiness;\n#define glossiness fragGlossiness")
        .Replace("colDiffuse.", "fragColor.");

    /// <summary>The lit fragment shader, instanced.</summary>
    public static readonly string LitInstancedFragment = PerInstance(LitFragment);

    private const string PointLightLoop = """
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - position;
                float dist = length(d);
                float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fall * fall;
            }
        """;

    /// <summary>A lit shader (either stage) without the point lights (for scenes that have none).</summary>
    public static string WithoutPointLights(string litShader)
    {
        string loop = PointLightLoop.Replace("\r\n", "\n").TrimEnd('\n', ' ');
        string source = litShader.Replace("\r\n", "\n");
        if (!source.Contains(loop, StringComparison.Ordinal)) throw new InvalidOperationException("The lit shader's point-light loop has changed");
        return source.Replace(loop, "            // No point lights.");
    }

    // Hemispheric ambient, one wrapped directional light, a few point lights, a soft highlight, emission, fog;
    // shared by the shaders that light per pixel and the one that lights per vertex.
    private const string Lighting = """

        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 viewPos;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        // A surface of colour base and gloss at position with unit normal n, lit.
        vec3 Shade(vec3 base, vec3 position, vec3 n, float gloss)
        {
            vec3 toEye = viewPos - position;
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            // The light's direction comes normalised.
            vec3 l = -lightDir;
            float ndl = dot(n, l);
            // Wrapped diffuse keeps the shadow side readable, as toy-like mobile games look.
            float diffuse = clamp((ndl + 0.25) / 1.25, 0.0, 1.0);
            vec3 v = toEye / max(length(toEye), 0.0001);
            vec3 h = normalize(l + v);
            float shininess = mix(6.0, 90.0, gloss);
            float specular = pow(max(dot(n, h), 0.0), shininess) * gloss * step(0.0, ndl);
            vec3 light = ambient + lightColor * diffuse;
            vec3 highlight = lightColor * specular * 0.7;
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - position;
                float dist = length(d);
                float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fall * fall;
            }
            // A faint rim brightens silhouettes against the board.
            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge * 0.18;
            return base * light + highlight + skyColor * rim;
        }
        // Fog on or off (fogParams.x 1 or 0) without a branch, which a software renderer runs anyway.
        vec3 Fogged(vec3 color, vec3 position)
        {
            float f = clamp((length(viewPos - position) - fogParams.y) / max(fogParams.z - fogParams.y, 0.001), 0.0, 1.0);
            return mix(color, fogColor, f * fogParams.x);
        }

        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float glossiness;
        uniform float unlit;
        """ + Lighting + """
        out vec4 finalColor;
        void main()
        {
            vec3 color = colDiffuse.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                color = Shade(color, fragPosition, n, glossiness);
            }
            finalColor = vec4(Fogged(color + emission, fragPosition), colDiffuse.a);
        }
        """;

    // The hull is pushed out along the rim normals by a fixed number of pixels on screen.
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform vec2 viewport;
        uniform float outlineWidth;
        void main()
        {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec4 pushed = mvp * vec4(vertexPosition + vertexTangent.xyz * 0.05, 1.0);
            vec2 dir = (pushed.xy / pushed.w - clip.xy / clip.w) * viewport;
            float len = length(dir);
            dir = len > 0.00001 ? dir / len : vec2(0.0);
            clip.xy += dir * (2.0 * outlineWidth / viewport) * clip.w;
            gl_Position = clip;
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse;
        }
        """;
}
