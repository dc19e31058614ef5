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

    /// <summary>
    /// Fast approximate edge smoothing, then the colourise stage: where the brightness of a pixel's
    /// corners says an edge crosses it, the picture is sampled along the edge and blended (kept only
    /// when the blend stays within the brightness of the neighbourhood, so fine detail is not smeared).
    /// A pixel whose neighbourhood has no contrast leaves after five reads: on a software renderer most
    /// of the picture is flat, and the pass costs little more than the copy of the picture.
    /// </summary>
    public const string SmoothEdgesFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec4 colorize;
        out vec4 finalColor;
        const float SpanMax = 8.0;
        const float ReduceMul = 1.0 / 8.0;
        const float ReduceMin = 1.0 / 128.0;
        const float EdgeMin = 1.0 / 24.0;
        const float EdgeShare = 1.0 / 8.0;
        const vec3 Luma = vec3(0.299, 0.587, 0.114);
        vec4 Colorized(vec3 c)
        {
            return vec4(mix(c, dot(c, Luma) * colorize.rgb, colorize.a), 1.0);
        }
        void main()
        {
            vec2 uv = fragTexCoord;
            // The neighbourhood is read texel by texel (no filtering: cheaper on a software renderer).
            ivec2 at = ivec2(uv / texel);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 middle = texelFetch(texture0, at, 0).rgb;
            float nw = dot(texelFetch(texture0, clamp(at + ivec2(-1, -1), ivec2(0), last), 0).rgb, Luma);
            float ne = dot(texelFetch(texture0, clamp(at + ivec2(1, -1), ivec2(0), last), 0).rgb, Luma);
            float sw = dot(texelFetch(texture0, clamp(at + ivec2(-1, 1), ivec2(0), last), 0).rgb, Luma);
            float se = dot(texelFetch(texture0, clamp(at + ivec2(1, 1), ivec2(0), last), 0).rgb, Luma);
            float m = dot(middle, Luma);
            float lo = min(m, min(min(nw, ne), min(sw, se)));
            float hi = max(m, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(EdgeMin, hi * EdgeShare))
            {
                finalColor = Colorized(middle);
                return;
            }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * (0.25 * ReduceMul), ReduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = dot(b, Luma);
            finalColor = Colorized((lb < lo || lb > hi) ? a : b);
        }
        """;
}
