namespace Mainline.Desktop.Rendering;

/// <summary>The renderer's GLSL programs.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;   // offset.xy, scale.zw
        uniform float normalOffset;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        #ifdef SHADOWS
        out vec4 fragLight;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragUV = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragColor = vertexColor;
        #ifdef SHADOWS
            fragLight = lightVP * vec4(world.xyz + fragNormal * normalOffset, 1.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        #ifdef SHADOWS
        in vec4 fragLight;
        #endif
        uniform sampler2D texture0;
        uniform int useTexture;     // 0: skip the texture fetch (most surfaces are vertex-coloured)
        uniform sampler2D normalMap;    // tangent space: red along +u, green along +v
        uniform sampler2D occlusionMap; // red: how open the surface is to the sky
        uniform int useNormalMap;
        uniform int useOcclusion;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;        // towards the sun
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform int unlit;
        uniform int doubleSided;
        uniform int shadowMode;     // 0 none, 1 hard, 2 soft
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform vec3 cameraPos;
        uniform vec4 fogParams;     // start, end, density, mode (0 off, 1 linear, 2 exp, 3 exp2)
        uniform vec3 fogColor;
        out vec4 finalColor;

        float sampleShadow(vec2 uv, float depth)
        {
            return depth > texture(shadowMap, uv).r ? 0.0 : 1.0;
        }

        float shadowFactor(float ndl)
        {
        #ifndef SHADOWS
            return 1.0;
        #else
            if (shadowMode == 0) return 1.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0015 + 0.003 * (1.0 - ndl);
            float d = p.z - bias;
            float lit;
            if (shadowMode == 1) lit = sampleShadow(p.xy, d);
            else
            {
                // Four taps on a rotated grid: soft edges at a quarter of a 3x3 filter's cost.
                vec2 o1 = vec2(-0.4, 1.2) * shadowTexel, o2 = vec2(1.2, 0.4) * shadowTexel;
                lit = (sampleShadow(p.xy + o1, d) + sampleShadow(p.xy - o1, d)
                     + sampleShadow(p.xy + o2, d) + sampleShadow(p.xy - o2, d)) * 0.25;
            }
            // Fade out towards the edge of the shadowed area so its border never shows.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, mix(1.0, lit, shadowStrength), fade);
        #endif
        }

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (useTexture == 1) base *= texture(texture0, fragUV);
            vec3 color;
            if (unlit == 1) color = base.rgb + emission;
            else
            {
                vec3 n = normalize(fragNormal);
                // The world winds clockwise, so GL's front is our back.
                if (doubleSided == 1 && gl_FrontFacing) n = -n;
                float shadowNdl = max(dot(n, sunDir), 0.0);
                if (useNormalMap == 1)
                {
                    // Our meshes carry no tangents: the directions of growing u and v on the surface come
                    // from the screen-space change of position and texture coordinate.
                    vec3 dp1 = dFdx(fragPos), dp2 = dFdy(fragPos);
                    vec2 duv1 = dFdx(fragUV), duv2 = dFdy(fragUV);
                    vec3 dp2perp = cross(dp2, n), dp1perp = cross(n, dp1);
                    vec3 t = dp2perp * duv1.x + dp1perp * duv2.x;
                    vec3 b = dp2perp * duv1.y + dp1perp * duv2.y;
                    float scale = inversesqrt(max(max(dot(t, t), dot(b, b)), 1e-20)) * sign(dot(cross(dp1, dp2), n));
                    vec3 tn = texture(normalMap, fragUV).xyz * 2.0 - 1.0;
                    n = normalize(tn.x * t * scale + tn.y * b * scale + tn.z * n);
                }
                float ao = useOcclusion == 1 ? texture(occlusionMap, fragUV).r : 1.0;
                float ndl = max(dot(n, sunDir), 0.0);
                float sh = shadowNdl > 0.0 ? shadowFactor(shadowNdl) : 1.0;
                // Sky light from above, a little bounce from below: keeps shaded sides readable.
                vec3 amb = ambient * (0.8 + 0.2 * n.y) * ao;
                color = base.rgb * (amb + sunColor * ndl * sh * mix(1.0, ao, 0.4)) + emission;
            }
            if (fogParams.w > 0.0)
            {
                float dist = length(fragPos - cameraPos);
                float f;
                if (fogParams.w < 1.5) f = clamp((fogParams.y - dist) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                else if (fogParams.w < 2.5) f = exp(-fogParams.z * dist);
                else { float k = fogParams.z * dist; f = exp(-k * k); }
                color = mix(fogColor, color, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Puts the sky quad on the far plane so it only shades pixels no geometry covered.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w, p.w);
        }
        """;

    public const string SkyFragment = """
        #version 330
        uniform vec4 viewport;      // x, y, width, height in pixels
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;       // tan(fov/2) * aspect, tan(fov/2)
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float cloudiness;
        uniform vec4 fog;           // rgb, amount
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
            float h = dir.y;
            vec3 col = h >= 0.0 ? mix(horizon, zenith, pow(clamp(h, 0.0, 1.0), 0.55))
                                : mix(horizon, ground, clamp(-h * 5.0, 0.0, 1.0));
            if (length(sunDir) > 0.5)
            {
                float d = max(dot(dir, normalize(sunDir)), 0.0);
                float disc = smoothstep(0.9990, 0.9994, d);
                float glow = pow(d, 48.0) * 0.35 + pow(d, 6.0) * 0.12;
                col += sunColor * (disc * (1.0 - cloudiness * 0.8) + glow);
            }
            col = mix(col, vec3(dot(col, vec3(0.3, 0.55, 0.15))) * 1.05, cloudiness * 0.6);
            col = mix(col, fog.rgb, fog.a * (1.0 - smoothstep(0.0, 0.18, abs(h))));
            finalColor = vec4(col, 1.0);
        }
        """;
}
