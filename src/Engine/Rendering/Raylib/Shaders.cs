namespace Dustline.Engine.Rendering.Raylib;

/// <summary>GLSL of the native backend: lit/unlit surfaces (plain and instanced) and the blended terrain.</summary>
internal static class Shaders
{
    // Light and fog are worked out per vertex: software GL pays for every instruction per pixel, and
    // a diffuse sun over our meshes' vertex normals looks the same. Fog runs on the view depth, which
    // is linear across a triangle, so only its clamp is left to the pixels (large ground planes stay right).
    const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform vec2 fogRange;
        uniform float lit;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 frontLight;
        out vec3 backLight;
        out float fogAmount;

        void light(vec3 worldPos, vec3 n)
        {
            float d = dot(n, -lightDir);
            frontLight = mix(vec3(1.0), ambient + lightColor * max(d, 0.0), lit);
            backLight = mix(vec3(1.0), ambient + lightColor * max(-d, 0.0), lit);
            fogAmount = (dot(worldPos - viewPos, viewDir) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001);
        }
        """;

    public const string SurfaceVertex = VertexCommon + """

        void main()
        {
            light(vec3(matModel * vec4(vertexPosition, 1.0)), normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The instance matrix replaces the model matrix; mvp then holds only view and projection.
    public const string InstancedVertex = VertexCommon + """

        in mat4 instanceTransform;
        void main()
        {
            light(vec3(instanceTransform * vec4(vertexPosition, 1.0)), normalize(mat3(instanceTransform) * vertexNormal));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    // Pinned to the far plane, so it shows only where nothing was drawn.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    const string FragmentCommon = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 frontLight;
        in vec3 backLight;
        in float fogAmount;
        uniform vec4 fogColor;
        out vec4 finalColor;

        vec3 shade(vec3 albedo)
        {
        #ifdef FRONT_ONLY
            vec3 c = albedo * frontLight;
        #else
            vec3 c = albedo * (gl_FrontFacing ? frontLight : backLight);
        #endif
            return mix(c, fogColor.rgb, clamp(fogAmount, 0.0, 1.0) * fogColor.a);
        }
        """;

    public const string SurfaceFragment = FragmentCommon + SurfaceMain;

    // Materials without a texture skip the read of a white texel: software GL pays for every read.
    public static readonly string UntexturedSurfaceFragment = FragmentCommon.Replace("#version 330", "#version 330\n#define UNTEXTURED") + SurfaceMain;

    const string SurfaceMain = """

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 texScale;
        void main()
        {
        #ifdef UNTEXTURED
            vec4 base = colDiffuse * fragColor;
        #else
            vec4 base = texture(texture0, fragTexCoord * texScale) * colDiffuse * fragColor;
        #endif
            finalColor = vec4(shade(base.rgb), base.a);
        }
        """;

    // The terrain carries only its position to the pixels: software GL sets up every value a triangle
    // hands on, one triangle at a time, while the pixels are shaded on every core. Weights
    // and light come from the terrain's map, so coarse triangles keep the full grid's colours and light.
    public const string TerrainVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform vec2 fogRange;
        out vec2 ground;
        out float fogAmount;
        void main()
        {
            vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fogAmount = (dot(worldPos - viewPos, viewDir) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001);
            ground = vertexPosition.xz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The terrain's pixel shader reading only the layers in <paramref name="layerMask"/> (bit 0 = first).</summary>
    public static string TerrainFragment(int layerMask)
    {
        var defines = "#version 330\n";
        for (int i = 0; i < 4; i++)
            if ((layerMask & (1 << i)) != 0) defines += "#define LAYER" + i + "\n";
        return defines + TerrainMain;
    }

    // Layer i repeats every 1 / tiles metres; its v runs against z, as the other surfaces' do.
    const string TerrainMain = """
        in vec2 ground;
        in float fogAmount;
        uniform vec4 fogColor;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 mapTransform;
        uniform vec4 tiles01;
        uniform vec4 tiles23;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform sampler2D texture3;
        uniform sampler2D shadeMap;
        uniform vec4 tint0;
        uniform vec4 tint1;
        uniform vec4 tint2;
        uniform vec4 tint3;
        out vec4 finalColor;
        void main()
        {
            vec2 m = ground * mapTransform.xy + mapTransform.zw;
            vec4 s = texture(shadeMap, m);
            vec4 w = vec4(s.rgb, max(1.0 - s.r - s.g - s.b, 0.0));
            vec2 t = vec2(ground.x, 1.0 - ground.y);
            vec3 c = vec3(0.0);
        #ifdef LAYER0
            c += texture(texture0, t * tiles01.xy).rgb * tint0.rgb * w.r;
        #endif
        #ifdef LAYER1
            c += texture(texture1, t * tiles01.zw).rgb * tint1.rgb * w.g;
        #endif
        #ifdef LAYER2
            c += texture(texture2, t * tiles23.xy).rgb * tint2.rgb * w.b;
        #endif
        #ifdef LAYER3
            c += texture(texture3, t * tiles23.zw).rgb * tint3.rgb * w.a;
        #endif
            c *= ambient + lightColor * s.a;
            finalColor = vec4(mix(c, fogColor.rgb, clamp(fogAmount, 0.0, 1.0) * fogColor.a), 1.0);
        }
        """;
}
