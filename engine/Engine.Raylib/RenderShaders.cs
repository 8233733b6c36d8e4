namespace Duskhall.Engine.Raylib;

/// <summary>The GLSL 330 programs of the renderer.</summary>
public static class RenderShaders
{
    public const int MaxLights = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lights: position and 1/range^2; colour times intensity and the kind (0 point, 1 spot);
    // spot direction and the cosine of the outer edge; the cosine of the inner edge.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec4 fogParams;
        uniform int lit;
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec4 lightCol[8];
        uniform vec4 lightDir[8];
        uniform vec4 lightCone[8];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 c = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 light = ambient;
                for (int i = 0; i < 8; i++)
                {
                    if (i >= lightCount) break;
                    vec3 L = lightPos[i].xyz - fragPosition;
                    float d2 = dot(L, L);
                    float x = d2 * lightPos[i].w;
                    if (x >= 1.0) continue;
                    vec3 l = L * inversesqrt(max(d2, 1e-6));
                    float ndl = max(dot(n, l), 0.0);
                    float fall = 1.0 - x;
                    float att = fall * fall;
                    if (lightCol[i].w > 0.5)
                    {
                        float cd = dot(-l, lightDir[i].xyz);
                        att *= smoothstep(lightDir[i].w, lightCone[i].x, cd);
                    }
                    light += lightCol[i].rgb * (ndl * att);
                }
                c = base.rgb * light;
            }
            c += emission;
            if (fogParams.w > 0.5)
            {
                float d = length(fragPosition - viewPos);
                float f = fogParams.w < 1.5
                    ? clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 1e-4), 0.0, 1.0)
                    : 1.0 - exp(-fogParams.z * fogParams.z * d * d);
                c = mix(c, fogColor.rgb, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>Paints the outline colour where the mask is empty but a neighbour within the width is set.</summary>
    public const string OutlineFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float width;
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main()
        {
            if (texture(texture0, fragTexCoord).r > 0.5) discard;
            float m = 0.0;
            for (int i = 0; i < 12; i++)
            {
                float a = 6.2831853 * float(i) / 12.0;
                vec2 dir = vec2(cos(a), sin(a)) * texel;
                m = max(m, texture(texture0, fragTexCoord + dir * width).r);
                m = max(m, texture(texture0, fragTexCoord + dir * width * 0.5).r);
            }
            if (m < 0.5) discard;
            finalColor = outlineColor;
        }
        """;
}
