namespace Engine.Desktop;

/// <summary>The GLSL programs of the window.</summary>
internal static class Shaders
{
    /// <summary>Flat-shaded lighting: one directional light and an ambient term; the face normal is the provoking vertex's.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        flat out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Lit (or unlit) colour, faded toward the fog colour with the distance from the eye (1 / w of the fragment).</summary>
    public const string LitFragment = """
        #version 330
        flat in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec3 c = colDiffuse.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDirection), 0.0);
                c = c * (ambientColor + lightColor * diffuse);
            }
            float f = fogDensity / gl_FragCoord.w;
            c = mix(fogColor, c, exp(-f * f));
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

    /// <summary>
    /// A line's ribbon kept on the GPU: each point comes twice (one vertex per side), with the
    /// polyline's direction there (normal slot) and its signed half width (first texture
    /// coordinate). The side is turned toward the eye here, so a moving camera needs no new vertices.
    /// </summary>
    public const string RibbonVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 lineModel;
        uniform vec3 eyePosition;
        uniform vec3 eyeRight;
        out vec4 fragColor;
        void main()
        {
            vec3 p = (lineModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 side = cross(mat3(lineModel) * vertexNormal, eyePosition - p);
            float length2 = dot(side, side);
            side = length2 > 1e-12 ? side / sqrt(length2) : eyeRight;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(p + side * vertexTexCoord.x, 1.0);
        }
        """;

    public const string RibbonFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The colourise stage: the picture blended toward its brightness times the colour, by the colour's alpha.</summary>
    public const string ColorizeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colorize;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float luminance = dot(c, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c, luminance * colorize.rgb, colorize.a), 1.0);
        }
        """;
}
