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
        uniform vec3 uFogColor;
        uniform vec2 uFog;

        out vec4 finalColor;

        // A Poisson disc: the samples spread evenly, so the penumbra fades instead of stepping.
        const vec2 disc[16] = vec2[](
            vec2(-0.942, -0.399), vec2(0.946, -0.769), vec2(-0.094, -0.929), vec2(0.345, 0.294),
            vec2(-0.916, 0.458), vec2(-0.815, -0.879), vec2(-0.383, 0.277), vec2(0.975, 0.756),
            vec2(0.443, -0.975), vec2(0.537, -0.474), vec2(-0.265, -0.419), vec2(0.792, 0.191),
            vec2(-0.242, 0.997), vec2(-0.814, 0.914), vec2(0.200, 0.786), vec2(0.144, -0.141));

        vec3 fog(vec3 rgb)
        {
            if (uFog.y <= uFog.x) return rgb;
            float d = distance(uCameraPos, vWorld);
            float f = smoothstep(uFog.x, uFog.y, d);
            return mix(rgb, uFogColor, f);
        }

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
            // The disc turns from pixel to pixel, so what little banding is left becomes fine grain.
            float a = fract(sin(dot(floor(gl_FragCoord.xy), vec2(12.9898, 78.233))) * 43758.5453) * 6.2831853;
            mat2 turn = mat2(cos(a), sin(a), -sin(a), cos(a));
            float lit = 0.0;
            for (int i = 0; i < 16; i++)
            {
                vec2 o = turn * disc[i] * 2.4 * texel;
                lit += texture(uShadowMap, s.xy + o).r + bias < s.z ? 0.0 : 1.0;
            }
            return lit / 16.0;
        }

        void main()
        {
            vec4 albedo = texture(texture0, vUv) * uColor * vColor;
            if (uLit == 0)
            {
                finalColor = vec4(fog(albedo.rgb), albedo.a);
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
            // Glossy surfaces catch the sky along their silhouettes: metal edges and ball outlines read.
            float rim = pow(1.0 - max(dot(n, v), 0.0), 4.0) * uGloss * 0.5;
            vec3 rgb = albedo.rgb * (ambient + uLightColor * ndl * shadow) + uLightColor * spec * shadow + uEmission
                + (uAmbient + 0.4 * uLightColor) * rim;
            finalColor = vec4(fog(rgb), albedo.a);
        }
        """;

    // A quad over the whole view; each corner carries its view direction in the uv slot's place.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform vec3 uCorners[4];
        out vec3 vDir;
        void main()
        {
            vec3 bottom = mix(uCorners[0], uCorners[1], vertexTexCoord.x);
            vec3 top = mix(uCorners[2], uCorners[3], vertexTexCoord.x);
            vDir = mix(bottom, top, vertexTexCoord.y);
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 vDir;
        uniform vec3 uZenith;
        uniform vec3 uHorizon;
        uniform vec3 uBelow;
        out vec4 finalColor;
        void main()
        {
            float e = normalize(vDir).y;
            vec3 rgb = e >= 0.0
                ? mix(uHorizon, uZenith, pow(clamp(e, 0.0, 1.0), 0.55))
                : mix(uHorizon, uBelow, clamp(-e * 6.0, 0.0, 1.0));
            // A bright band just over the horizon, as haze lit by the sun.
            rgb += vec3(0.05) * exp(-abs(e) * 40.0);
            finalColor = vec4(rgb, 1.0);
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
