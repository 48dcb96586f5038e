namespace Marbleway.Engine;

/// <summary>The GLSL of the lit surface shader and of the shadow-map depth pass.</summary>
internal static class Shaders
{
    // Attribute names are the ones Raylib binds to fixed locations (0 position, 1 uv, 2 normal, 3 colour).
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 uMvp;
        uniform mat4 uModel;
        uniform mat4 uNormal;
        uniform vec4 uUvTransform;

        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;

        void main()
        {
            vWorld = (uModel * vec4(vertexPosition, 1.0)).xyz;
            vNormal = mat3(uNormal) * vertexNormal;
            vUv = vertexTexCoord * uUvTransform.xy + uUvTransform.zw;
            vColor = vertexColor;
            gl_Position = uMvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;

        uniform sampler2D texture0;
        uniform sampler2D uShadowMap;
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform float uGloss;
        uniform int uLit;
        uniform int uDoubleSided;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uCameraPos;
        uniform mat4 uLightVP;
        uniform int uShadowMode;
        uniform float uShadowTexel;
        uniform float uShadowMapSize;
        uniform float uShadowStrength;
        uniform float uShadowBias;

        out vec4 finalColor;

        float shadowFactor(vec3 world, vec3 n, float ndl)
        {
            if (uShadowMode == 0) return 1.0;
            // Normal offset: push the lookup off the surface by about a texel, more at grazing light.
            vec3 p = world + n * uShadowTexel * uShadowBias * (1.0 + 2.0 * (1.0 - ndl));
            vec4 clip = uLightVP * vec4(p, 1.0);
            vec3 s = clip.xyz / clip.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float bias = 0.0005;
            if (uShadowMode == 1) return texture(uShadowMap, s.xy).r + bias < s.z ? 0.0 : 1.0;
            float texel = 1.0 / uShadowMapSize;
            float lit = 0.0;
            for (int y = -2; y <= 1; y++)
                for (int x = -2; x <= 1; x++)
                {
                    vec2 o = (vec2(x, y) + 0.5) * texel;
                    lit += texture(uShadowMap, s.xy + o).r + bias < s.z ? 0.0 : 1.0;
                }
            return lit / 16.0;
        }

        void main()
        {
            vec4 albedo = texture(texture0, vUv) * uColor * vColor;
            if (uLit == 0)
            {
                finalColor = albedo;
                return;
            }
            vec3 n = normalize(vNormal);
            // Our front faces wind clockwise, which OpenGL calls back faces.
            if (uDoubleSided == 1 && gl_FrontFacing) n = -n;
            vec3 l = -uLightDir;
            float ndl = max(dot(n, l), 0.0);
            float shadow = ndl > 0.0 ? shadowFactor(vWorld, n, ndl) : 1.0;
            shadow = mix(1.0, shadow, uShadowStrength);
            vec3 v = normalize(uCameraPos - vWorld);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, uGloss)) * uGloss * step(0.0, dot(n, l));
            // Faces turned up get a little more sky; keeps unlit sides readable.
            vec3 ambient = uAmbient * (0.8 + 0.2 * n.y);
            vec3 rgb = albedo.rgb * (ambient + uLightColor * ndl * shadow) + uLightColor * spec * shadow + uEmission;
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 uMvp;
        void main()
        {
            gl_Position = uMvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
