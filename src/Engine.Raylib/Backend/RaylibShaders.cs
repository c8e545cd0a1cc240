namespace Engine;

/// <summary>
/// GLSL 330 sources of the built-in shaders. Attribute and matrix names are the ones raylib binds
/// by default, so <c>DrawMesh</c> and the 2D batch feed them.
/// </summary>
internal static class RaylibShaders
{
    public const int MaxLights = 8;

    // uvTransform: xy tiling, zw offset; flipV turns render targets (stored bottom row first) upright.
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform float flipV;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            if (flipV > 0.5) uv.y = 1.0 - uv.y;
            fragTexCoord = uv;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One shader for every surface: lit (Lambert over a sky-to-ground ambient) or unlit, opaque or
    // blended. "_HitEffect" turns the surface to cold stone, "_Hit" flashes it white.
    // lightDir is the direction a directional light travels; lightPos.w is 0 for directional
    // lights, else the range of a point light.
    public const string Surface = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform int opaque;
        uniform float hit;
        uniform float hitEffect;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec3 lightDir[8];
        uniform vec4 lightPos[8];
        uniform vec3 lightColor[8];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 col = base.rgb;
            if (lit != 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 light = ambient * (0.8 + 0.2 * n.y);
                for (int i = 0; i < lightCount; i++)
                {
                    if (lightPos[i].w <= 0.0)
                    {
                        light += lightColor[i] * max(dot(n, -lightDir[i]), 0.0);
                    }
                    else
                    {
                        vec3 d = lightPos[i].xyz - fragPosition;
                        float dist = length(d);
                        float fade = clamp(1.0 - dist / lightPos[i].w, 0.0, 1.0);
                        light += lightColor[i] * max(dot(n, d / max(dist, 1e-4)), 0.0) * fade * fade;
                    }
                }
                col *= light;
            }
            if (hitEffect > 0.0)
            {
                float g = dot(col, vec3(0.299, 0.587, 0.114));
                col = mix(col, vec3(g * 0.85, g * 0.95, g * 1.15) + vec3(0.06, 0.08, 0.12), clamp(hitEffect, 0.0, 1.0));
            }
            col = mix(col, vec3(1.0), clamp(hit, 0.0, 1.0));
            finalColor = vec4(col, opaque != 0 ? 1.0 : base.a);
        }
        """;

    // A full-viewport quad given straight in clip space.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // The view ray of each pixel is rebuilt from the camera's axes; the gradient runs ground,
    // horizon haze, zenith, with a sun disc and glow along the main light.
    public const string Sky = """
        #version 330
        in vec2 ndc;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 skyTint;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float sunSize;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
            float h = d.y;
            vec3 col;
            if (h >= 0.0) col = mix(horizonColor, skyTint, pow(h, 0.45));
            else col = mix(horizonColor, groundColor, smoothstep(0.0, 0.45, -h));
            float s = max(dot(d, -sunDir), 0.0);
            float disc = smoothstep(cos(sunSize * 1.15), cos(sunSize), s);
            col += sunColor * (disc * 1.5 + pow(s, 48.0) * 0.35) * step(-0.02, h);
            finalColor = vec4(col, 1.0);
        }
        """;

    public const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Bloom-lite (bright parts gathered from two rings of taps), then exposure, contrast,
    // saturation and colour filter, then the vignette.
    public const string Post = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float bloomIntensity;
        uniform float bloomThreshold;
        uniform float vignetteIntensity;
        uniform float vignetteSmoothness;
        uniform vec3 vignetteColor;
        uniform float exposure;
        uniform float contrast;
        uniform float saturation;
        uniform vec3 colorFilter;
        out vec4 finalColor;
        vec3 bright(vec2 uv)
        {
            vec3 c = texture(texture0, uv).rgb;
            float l = max(c.r, max(c.g, c.b));
            return c * clamp((l - bloomThreshold) / max(1.0 - bloomThreshold, 0.05), 0.0, 1.0);
        }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb;
            if (bloomIntensity > 0.0)
            {
                vec3 glow = bright(uv) * 0.2;
                float total = 0.2;
                for (int i = 0; i < 12; i++)
                {
                    float a = float(i) * 0.5236;
                    vec2 dir = vec2(cos(a), sin(a));
                    glow += bright(uv + dir * texel * 3.0) * 0.1;
                    glow += bright(uv + dir * texel * 8.0 + dir.yx * texel * 2.0) * 0.05;
                    total += 0.15;
                }
                c += glow / total * bloomIntensity;
            }
            c *= exp2(exposure);
            c = (c - 0.5) * contrast + 0.5;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(luma), c, saturation) * colorFilter;
            if (vignetteIntensity > 0.0)
            {
                float dist = length(uv - 0.5) * 1.41421;
                float v = smoothstep(1.0 - vignetteSmoothness, 1.0 + 0.25 * vignetteSmoothness, dist) * vignetteIntensity;
                c = mix(c, vignetteColor, v);
            }
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
