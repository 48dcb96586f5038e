/*
 * Supplies GLSL 3.30 source text as constant strings, in vertex and fragment pairs for three kinds
 * of draw: shadow depth, lit surfaces and sky. The depth pair lays down what the light sees, and
 * the lit pair then projects each vertex with uLightVP and compares its depth with that map, so
 * the map has to be filled first. The sky pair sits on the far plane and relies on the opaque
 * surfaces' depth being there already. Within a pair, the out variables of the vertex stage and
 * the in variables of the fragment stage must keep the same names and types, or the program won't
 * link.
 */
namespace Marbleway.Engine;

/// <summary>The GLSL of the lit surface shader, the sky and the shadow-map depth pass.</summary>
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
        uniform mat4 uLightVP;
        uniform vec3 uLightDir;
        uniform float uShadowTexel;
        uniform float uShadowBias;

        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;
        out vec3 vShadow;

        void main()
        {
            vWorld = (uModel * vec4(vertexPosition, 1.0)).xyz;
            vNormal = mat3(uNormal) * vertexNormal;
            // The light's view is orthographic, so its coordinates interpolate exactly and are
            // found once per vertex. The lookup is pushed off the surface, towards the light, by
            // about a texel, more at grazing light.
            vec3 n = normalize(vNormal);
            float facing = dot(n, -uLightDir);
            vec3 towards = facing < 0.0 ? -n : n;
            float ndl = abs(facing);
            vec3 p = vWorld + towards * uShadowTexel * uShadowBias * (1.0 + 2.0 * (1.0 - ndl));
            vShadow = (uLightVP * vec4(p, 1.0)).xyz * 0.5 + 0.5;
            vUv = vertexTexCoord * uUvTransform.xy + uUvTransform.zw;
            vColor = vertexColor;
            gl_Position = uMvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Unlit surfaces return early with fog only; lit ones add ambient, diffuse, specular, emission
    /// and rim. Shadow scales just diffuse and specular, and its lookups are skipped where ndl is
    /// 0, as diffuse is nothing there. Points outside the map count as lit. With 9 of 12 samples
    /// lit the factor is 0.75, and a uShadowStrength of 0.5 softens it to 0.875. Fog runs from
    /// uFog.x to uFog.y: for 10 and 30, depth 15 gives f = 0.25 and a blend of about 0.16. An end
    /// not beyond the start turns fog off, which also keeps the division from hitting zero.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        in vec3 vShadow;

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
        uniform int uShadowMode;
        uniform float uShadowMapSize;
        uniform float uShadowStrength;
        uniform vec3 uFogColor;
        uniform vec2 uFog;

        out vec4 finalColor;

        // A Poisson disc of twelve: the samples spread evenly over a wider footprint than a grid of
        // the same count, so the penumbra fades instead of stepping, for fewer lookups.
        const vec2 disc[12] = vec2[](
            vec2(-0.326, -0.406), vec2(-0.840, -0.074), vec2(-0.696, 0.457), vec2(-0.203, 0.621),
            vec2(0.962, -0.195), vec2(0.473, -0.480), vec2(0.519, 0.767), vec2(0.185, -0.893),
            vec2(0.507, 0.064), vec2(0.896, 0.412), vec2(-0.322, -0.933), vec2(-0.792, -0.598));

        vec3 fog(vec3 rgb)
        {
            if (uFog.y <= uFog.x) return rgb;
            // The depth along the view, which the projection already left in w: no square root per pixel.
            float f = clamp((1.0 / gl_FragCoord.w - uFog.x) / (uFog.y - uFog.x), 0.0, 1.0);
            return mix(rgb, uFogColor, f * f * (3.0 - 2.0 * f));
        }

        float shadowFactor()
        {
            if (uShadowMode == 0) return 1.0;
            vec3 s = vShadow;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float bias = 0.0005;
            if (uShadowMode == 1) return texture(uShadowMap, s.xy).r + bias < s.z ? 0.0 : 1.0;
            float radius = 2.2 / uShadowMapSize;
            float lit = 0.0;
            for (int i = 0; i < 12; i++)
                lit += texture(uShadowMap, s.xy + disc[i] * radius).r + bias < s.z ? 0.0 : 1.0;
            return lit / 12.0;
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
            float shadow = ndl > 0.0 ? shadowFactor() : 1.0;
            shadow = mix(1.0, shadow, uShadowStrength);
            vec3 v = normalize(uCameraPos - vWorld);
            float spec = 0.0;
            float rim = 0.0;
            if (uGloss > 0.0)
            {
                vec3 h = normalize(l + v);
                spec = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, uGloss)) * uGloss * step(0.0, dot(n, l));
                // Glossy surfaces catch the sky along their silhouettes: metal edges and ball outlines read.
                rim = pow(1.0 - max(dot(n, v), 0.0), 4.0) * uGloss * 0.5;
            }
            // Faces turned up get a little more sky; keeps unlit sides readable.
            vec3 ambient = uAmbient * (0.8 + 0.2 * n.y);
            vec3 rgb = albedo.rgb * (ambient + uLightColor * ndl * shadow) + uLightColor * spec * shadow + uEmission
                + (uAmbient + 0.4 * uLightColor) * rim;
            finalColor = vec4(fog(rgb), albedo.a);
        }
        """;

    // A quad over the view's band of sky; its corners' view directions come in as uniforms.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform vec3 uCorners[4];
        uniform float uFrom;
        out vec3 vDir;
        void main()
        {
            vec3 bottom = mix(uCorners[0], uCorners[1], vertexTexCoord.x);
            vec3 top = mix(uCorners[2], uCorners[3], vertexTexCoord.x);
            vDir = mix(bottom, top, vertexTexCoord.y);
            // On the far plane, from the band's foot (uFrom, in clip units) to the top: drawn after
            // the opaque surfaces, it fills only what they left empty.
            gl_Position = vec4(vertexPosition.x, mix(uFrom, 1.0, vertexTexCoord.y), 1.0, 1.0);
        }
        """;

    /// <summary>
    /// The direction is normalized per pixel because blending the corner directions doesn't keep
    /// unit length; e is then 1 straight up, 0 at the horizon and negative below. Both branches
    /// yield uHorizon at e = 0, so no seam shows there. The 0.55 power leaves the horizon colour
    /// quickly: e = 0.25 is already about 47% of the way to uZenith. Below, uBelow is reached in
    /// full at e = -1/6. The haze adds 0.05 at the horizon and under 0.001 by 0.1 to either side.
    /// </summary>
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

    /// <summary>
    /// Needs positions only, as nothing is shaded. For the lit pass's comparison to hold, uMvp here
    /// must combine the model matrix with the same light matrix that LitVertex gets as uLightVP.
    /// LitVertex then maps -1..1 to 0..1 to match the depth OpenGL stores by default: a clip depth
    /// of 0.2 becomes 0.6 on both sides.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 uMvp;
        void main()
        {
            gl_Position = uMvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The white output carries no information: the depth comes from the rasterized position, since
    /// gl_FragDepth isn't written. No texture is sampled and nothing is discarded, so a surface
    /// drawn with this shader casts the shadow of its whole triangles, whatever its alpha.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
