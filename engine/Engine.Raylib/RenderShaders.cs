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

    // What both lit programs share: their inputs and uniforms, a light's falloff at this fragment
    // (0 beyond its range or outside a spot's cone; l is the unit direction to the light) and the
    // emission and fog laid over the lit colour.
    private const string LitPrelude = """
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
        float lightAt(int i, out vec3 l)
        {
            vec3 L = lightPos[i].xyz - fragPosition;
            float d2 = dot(L, L);
            float x = d2 * lightPos[i].w;
            l = L * inversesqrt(max(d2, 1e-6));
            if (x >= 1.0) return 0.0;
            float fall = 1.0 - x;
            float att = fall * fall;
            if (lightCol[i].w > 0.5) att *= smoothstep(lightDir[i].w, lightCone[i].x, dot(-l, lightDir[i].xyz));
            return att;
        }
        vec3 fogged(vec3 c)
        {
            c += emission;
            if (fogParams.w > 0.5)
            {
                float d = length(fragPosition - viewPos);
                float f = fogParams.w < 1.5
                    ? clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 1e-4), 0.0, 1.0)
                    : 1.0 - exp(-fogParams.z * fogParams.z * d * d);
                c = mix(c, fogColor.rgb, f);
            }
            return c;
        }

        """;

    // Lights: position and 1/range^2; colour times intensity and the kind (0 point, 1 spot);
    // spot direction and the cosine of the outer edge; the cosine of the inner edge.
    public const string LitFragment = LitPrelude + """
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
                    vec3 l;
                    float att = lightAt(i, l);
                    if (att <= 0.0) continue;
                    float ndl = max(dot(n, l), 0.0);
                    light += lightCol[i].rgb * (ndl * att);
                }
                c = base.rgb * light;
            }
            finalColor = vec4(fogged(c), base.a);
        }
        """;

    /// <summary>Bones a skinned draw may send (three rows of an affine matrix each).</summary>
    public const int MaxBones = 32;

    // The program for bodies bent by bones. A skinned mesh carries its four bone weights in the
    // tangent attribute and its four bone indices packed two to a float (first + 64 * second) in
    // the second uv set; the bones' matrices come as three rows each. It is drawn with an identity
    // model matrix, so mvp is the camera's view and projection and the blended bone matrix puts it
    // in the world.
    public const string SkinnedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform vec4 bones[96];
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragBindPos;
        out vec3 fragBindNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragBindPos = vertexPosition;
            fragBindNormal = vertexNormal;
            {
                vec4 ids = vec4(vertexTexCoord2.x, 0.0, vertexTexCoord2.y, 0.0);
                ids.y = floor(ids.x / 64.0 + 0.001); ids.x -= ids.y * 64.0;
                ids.w = floor(ids.z / 64.0 + 0.001); ids.z -= ids.w * 64.0;
                vec4 r0 = vec4(0.0), r1 = vec4(0.0), r2 = vec4(0.0);
                for (int k = 0; k < 4; k++)
                {
                    float w = vertexTangent[k];
                    int b = int(ids[k] + 0.5) * 3;
                    r0 += bones[b] * w; r1 += bones[b + 1] * w; r2 += bones[b + 2] * w;
                }
                vec4 p = vec4(vertexPosition, 1.0);
                vec3 wp = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
                fragPosition = wp;
                fragNormal = normalize(vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal)));
                gl_Position = mvp * vec4(wp, 1.0);
            }
        }
        """;

    // The same lights and fog as the lit program; the texture is taken from the bind-pose position
    // seen from the side, the top and the front (blended by the bind-pose normal), the lighting is
    // bumped by the height in texture2 (relief, metres) through the screen-space slope of that
    // height, and wet skin shines.
    public const string SkinnedFragment = LitPrelude + """
        in vec3 fragBindPos;
        in vec3 fragBindNormal;
        uniform float triScale;
        uniform sampler2D texture2;
        uniform float relief;
        uniform float specular;
        out vec4 finalColor;
        vec3 triWeights()
        {
            vec3 w = abs(normalize(fragBindNormal));
            w = w * w; w = w * w;
            return w / (w.x + w.y + w.z);
        }
        vec4 tri(sampler2D t, vec3 w)
        {
            vec3 q = fragBindPos * triScale;
            return texture(t, q.zy) * w.x + texture(t, q.xz) * w.y + texture(t, q.xy) * w.z;
        }
        void main()
        {
            vec3 tw = triWeights();
            vec4 tex = tri(texture0, tw);
            vec4 base = tex * colDiffuse * fragColor;
            vec3 c = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                if (relief > 0.0)
                {
                    float h = tri(texture2, tw).r * relief;
                    vec3 dpdx = dFdx(fragPosition), dpdy = dFdy(fragPosition);
                    float dhdx = dFdx(h), dhdy = dFdy(h);
                    vec3 s1 = cross(dpdy, n), s2 = cross(n, dpdx);
                    float det = dot(dpdx, s1);
                    vec3 g = sign(det) * (dhdx * s1 + dhdy * s2);
                    n = normalize(abs(det) * n - g);
                }
                vec3 v = normalize(viewPos - fragPosition);
                vec3 light = ambient;
                vec3 shine = vec3(0.0);
                for (int i = 0; i < 8; i++)
                {
                    if (i >= lightCount) break;
                    vec3 l;
                    float att = lightAt(i, l);
                    if (att <= 0.0) continue;
                    float ndl = max(dot(n, l), 0.0);
                    light += lightCol[i].rgb * (ndl * att);
                    if (specular > 0.0 && ndl > 0.0)
                        shine += lightCol[i].rgb * (pow(max(dot(n, normalize(l + v)), 0.0), 28.0) * specular * att);
                }
                c = base.rgb * light + shine;
            }
            finalColor = vec4(fogged(c), base.a);
        }
        """;

    /// <summary>
    /// Copies the scaled view up to the window: the texel alone, with no tint to multiply in
    /// (raylib's default program multiplies two colours, a measurable cost on a software
    /// rasteriser over every pixel of the window).
    /// </summary>
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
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
