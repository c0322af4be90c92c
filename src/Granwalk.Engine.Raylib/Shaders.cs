namespace Granwalk.Engine.Raylib;

/// <summary>
/// The GLSL of our own look. Every draw reads a per-instance matrix whose bottom row carries the
/// instance colour; lighting and fog are worked out per vertex in linear space and encoded back to
/// sRGB there too, so the fragment stages do no maths beyond a sprite's round edge: on a software
/// renderer the fragments are the frame's cost.
/// </summary>
internal static class Shaders
{
    private const string Decode = """
        mat4 m = MODEL;
        vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
        m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
        """;

    // The instance's normal in the world: dividing by each axis's squared length undoes a
    // non-uniform scale, so a stretched mesh keeps faces lit and outlines pushed the right way.
    private const string WorldNormal = """
        vec3 axisScale = max(vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz)), vec3(1e-8));
        vec3 n = normalize(mat3(m) * (vertexNormal / axisScale));
        """;

    /// <summary>
    /// Lit meshes: a warm key light with half-Lambert falloff, a cool fill from the other side and a
    /// sky-tinted ambient, then fog. The instance alpha carries 1 + the renderer's rim strength: rim
    /// meshes (characters) get soft two-tone banding on the key and a light edge against the street.
    /// </summary>
    public static string LitVertex(bool instanced) => Header(instanced) + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 fillDir;
        uniform vec3 fillColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        out vec3 fragColor;
        void main()
        {
        """ + Decode + """
            vec4 world = m * vec4(vertexPosition, 1.0);
        """ + WorldNormal + """
            vec3 albedo = pow(tint.rgb, vec3(2.2));
            float rim = clamp(tint.a - 1.0, 0.0, 1.0);
            float wrap = dot(n, -lightDir) * 0.5 + 0.5;
            float key = wrap * wrap;
            key = mix(key, mix(0.3, 1.0, smoothstep(0.3, 0.6, key)), rim * 0.8);
            float fill = max(dot(n, -fillDir), 0.0);
            vec3 toEye = normalize(viewPos - world.xyz);
            float edge = rim * pow(1.0 - max(dot(n, toEye), 0.0), 3.0);
            vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
            vec3 lit = albedo * (ambient + lightColor * key + fillColor * fill) + edge * (0.25 * lightColor + 0.45 * fillColor);
            float fog = 1.0 - exp(-fogDensity * length(world.xyz - viewPos));
            fragColor = pow(mix(lit, fogColor, fog), vec3(1.0 / 2.2));
            gl_Position = matProjection * matView * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor, 1.0);
        }
        """;

    /// <summary>
    /// The characters' ink line: the mesh pushed out along its normals by a width in world units and
    /// drawn with its front faces culled, so only a thin dark shell shows around the silhouette.
    /// </summary>
    public static string OutlineVertex(bool instanced) => Header(instanced) + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform float outlineWidth;
        void main()
        {
        """ + Decode + WorldNormal + """
            vec4 world = m * vec4(vertexPosition, 1.0);
            world.xyz += n * outlineWidth * clamp(tint.a - 1.0, 0.0, 1.0);
            gl_Position = matProjection * matView * world;
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec3 outlineColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(outlineColor, 1.0);
        }
        """;

    /// <summary>
    /// Soft round sprites (particles, blob shadows): colour and alpha per instance. Fog turns a particle
    /// towards the fog colour, but only fades a shadow, which darkens a surface that is fogged already.
    /// </summary>
    public static string SoftVertex(bool instanced) => Header(instanced) + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform float fogFades;
        out vec2 uv;
        out vec4 spriteColor;
        void main()
        {
        """ + Decode + """
            vec4 world = m * vec4(vertexPosition, 1.0);
            float fog = 1.0 - exp(-fogDensity * length(world.xyz - viewPos));
            vec3 rgb = mix(pow(tint.rgb, vec3(2.2)), fogColor, fog * (1.0 - fogFades));
            spriteColor = vec4(pow(rgb, vec3(1.0 / 2.2)), tint.a * (1.0 - fog * fogFades));
            uv = vertexTexCoord * 2.0 - 1.0;
            gl_Position = matProjection * matView * world;
        }
        """;

    public const string SoftFragment = """
        #version 330
        in vec2 uv;
        in vec4 spriteColor;
        uniform float softness;
        out vec4 finalColor;
        void main()
        {
            float d = length(uv);
            float a = spriteColor.a * (1.0 - smoothstep(1.0 - softness, 1.0, d));
            if (a <= 0.003) discard;
            finalColor = vec4(spriteColor.rgb, a);
        }
        """;

    private static string Header(bool instanced) => instanced
        ? "#version 330\nin mat4 instanceTransform;\n#define MODEL instanceTransform\n"
        : "#version 330\nuniform mat4 matModel;\n#define MODEL matModel\n";
}
