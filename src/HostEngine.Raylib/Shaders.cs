/*
 * Holds shader source as text for the graphics driver to compile. LitVertex hands world-space
 * position and normal, texture coordinates and colour to LitFragment through out and in variables
 * that must keep the same names and types. LitFragment starts from the ambient light and adds each
 * light's share, unless unlit is 1, which returns the plain texture colour. Its light arrays have
 * four slots, so lightCount must stay within 0 to 4, and lightDirection must be unit length and
 * point away from the light, since the code negates it without normalizing.
 */
namespace HostEngine.Raylib;

/// <summary>GLSL 330 sources: the lit mesh shader (ambient plus Lambert lights) and the grey UI shader.</summary>
internal static class Shaders
{
    /// <summary>
    /// Normals are transformed with w = 0 so that translation cannot shift them, while positions
    /// use w = 1. The fragment stage normalizes the normal again because interpolation across a
    /// triangle shortens it. There, point and spot light fades with the square of the remaining
    /// range: at half of lightRange, fade is 0.5 and attenuation 0.25.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Light kinds follow the engine's LightType: 0 spot, 1 directional, 2 point.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform int unlit;
        uniform int lightCount;
        uniform int lightType[4];
        uniform vec3 lightPosition[4];
        uniform vec3 lightDirection[4];
        uniform vec3 lightColor[4];
        uniform float lightRange[4];
        uniform float lightSpotCos[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit == 1) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
            for (int i = 0; i < lightCount; i++)
            {
                vec3 toLight;
                float attenuation = 1.0;
                if (lightType[i] == 1)
                {
                    toLight = -lightDirection[i];
                }
                else
                {
                    vec3 d = lightPosition[i] - fragPosition;
                    float distance = length(d);
                    toLight = d / max(distance, 0.0001);
                    float fade = clamp(1.0 - distance / max(lightRange[i], 0.0001), 0.0, 1.0);
                    attenuation = fade * fade;
                    if (lightType[i] == 0)
                    {
                        float c = dot(-toLight, lightDirection[i]);
                        attenuation *= smoothstep(lightSpotCos[i], mix(lightSpotCos[i], 1.0, 0.2), c);
                    }
                }
                light += lightColor[i] * max(dot(n, toLight), 0.0) * attenuation;
            }
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    /// <summary>
    /// The weights add up to 1, so white stays white, and pure red becomes a grey of 0.299. Tint
    /// and vertex colour are multiplied in before the conversion, and alpha passes through
    /// unchanged.
    /// </summary>
    public const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;
}
