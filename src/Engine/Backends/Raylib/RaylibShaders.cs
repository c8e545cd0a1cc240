namespace Engine;

/// <summary>
/// GLSL 330 sources of the built-in material shaders. Attribute and matrix names are the ones
/// raylib binds by default, so <c>DrawMesh</c> feeds them.
/// </summary>
internal static class RaylibShaders
{
    public const int MaxLights = 8;

    public const string Vertex = """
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
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lambert lighting in world space. lightDir is the direction a directional light travels;
    // lightPos.w is 0 for directional lights, else the range of a point light.
    public const string Lit = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec3 lightDir[8];
        uniform vec4 lightPos[8];
        uniform vec3 lightColor[8];
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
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
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;

    public const string Unlit = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse;
        }
        """;
}
