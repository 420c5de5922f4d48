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

    /// <summary>
    /// The lit surface. Every feature is a define, chosen per material when compiled: the software
    /// rasteriser runs both sides of every branch, so a switch made with a uniform would cost each pixel
    /// the texture fetches and sums of every feature, used or not.
    /// TEXTURE, NORMAL_MAP, OCCLUSION, UNLIT, DOUBLE_SIDED, SHADOWS (SOFT_SHADOWS), WET, LIGHTS n, FOG_MODE 1-3.
    /// </summary>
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
        uniform sampler2D normalMap;    // tangent space: red along +u, green along +v
        uniform sampler2D occlusionMap; // red: how open the surface is to the sky
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;        // towards the sun
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform vec3 cameraPos;
        uniform vec4 fogParams;     // start, end, density
        uniform vec3 fogColor;
        // Point and spot lights (headlights): LIGHTS of them, a number fixed when compiled.
        uniform vec4 lightPos[4];   // xyz, range
        uniform vec4 lightDir[4];   // xyz (the way it shines), cos of the outer cone (-2 for a point light)
        uniform vec4 lightColor[4]; // rgb times intensity, cos of the inner cone
        uniform float wetness;      // 0 dry .. 1 soaked
        uniform vec3 skyReflect;    // what a wet surface mirrors
        out vec4 finalColor;

        FOG_FUNCTION
        #ifdef SHADOWS
        float sampleShadow(vec2 uv, float depth)
        {
            return depth > texture(shadowMap, uv).r ? 0.0 : 1.0;
        }

        float shadowFactor(float ndl)
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            float bias = 0.0015 + 0.003 * (1.0 - ndl);
            float d = p.z - bias;
        #ifdef SOFT_SHADOWS
            // Four taps on a rotated grid: soft edges at a quarter of a 3x3 filter's cost.
            vec2 o1 = vec2(-0.4, 1.2) * shadowTexel, o2 = vec2(1.2, 0.4) * shadowTexel;
            float lit = (sampleShadow(p.xy + o1, d) + sampleShadow(p.xy - o1, d)
                       + sampleShadow(p.xy + o2, d) + sampleShadow(p.xy - o2, d)) * 0.25;
        #else
            float lit = sampleShadow(p.xy, d);
        #endif
            // Fade out towards the edge of the shadowed area so its border never shows; nothing past it.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0) * step(p.z, 0.9999);
            return mix(1.0, lit, shadowStrength * fade);
        }
        #endif

        void main()
        {
            vec4 base = colDiffuse * fragColor;
        #ifdef TEXTURE
            base *= texture(texture0, fragUV);
        #endif
        #ifdef UNLIT
            vec3 color = base.rgb + emission;
        #else
            vec3 n = normalize(fragNormal);
        #ifdef DOUBLE_SIDED
            // The world winds clockwise, so GL's front is our back.
            if (gl_FrontFacing) n = -n;
        #endif
            float shadowNdl = max(dot(n, sunDir), 0.0);
        #ifdef NORMAL_MAP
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
        #endif
        #ifdef OCCLUSION
            float ao = texture(occlusionMap, fragUV).r;
        #else
            float ao = 1.0;
        #endif
            float ndl = max(dot(n, sunDir), 0.0);
        #ifdef SHADOWS
            float sh = shadowNdl > 0.0 ? shadowFactor(shadowNdl) : 1.0;
        #else
            float sh = 1.0;
        #endif
            // Sky light from above, a little bounce from below: keeps shaded sides readable.
            vec3 amb = ambient * (0.8 + 0.2 * n.y) * ao;
            vec3 local = vec3(0.0);
        #ifdef LIGHTS
            for (int i = 0; i < LIGHTS; i++)
            {
                vec3 toLight = lightPos[i].xyz - fragPos;
                float d2 = dot(toLight, toLight);
                vec3 l = toLight * inversesqrt(max(d2, 0.000001));
                float fall = clamp(1.0 - d2 / (lightPos[i].w * lightPos[i].w), 0.0, 1.0);
                float cone = lightDir[i].w < -1.5 ? 1.0 : smoothstep(lightDir[i].w, lightColor[i].w, dot(-l, lightDir[i].xyz));
                local += lightColor[i].rgb * max(dot(n, l), 0.0) * fall * fall * cone;
            }
        #endif
            vec3 albedo = base.rgb;
            vec3 extra = vec3(0.0);
        #ifdef WET
            {
                // Wet ground: darker, with the sky and the sun mirrored at low angles.
                // (Powers by squaring: a software rasteriser pays dearly for pow.)
                float up = smoothstep(0.55, 0.95, n.y) * wetness;
                albedo *= 1.0 - 0.38 * up;
                vec3 v = normalize(cameraPos - fragPos);
                float f1 = 1.0 - max(dot(n, v), 0.0);
                float f2 = f1 * f1;
                float fres = f2 * f2 * f1;
                float g = max(dot(n, normalize(v + sunDir)), 0.0);
                g *= g; g *= g; g *= g; g *= g; g *= g; g *= g;
                extra = up * (skyReflect * (0.04 + 0.5 * fres) + sunColor * g * sh * 0.6);
            }
        #endif
            vec3 color = albedo * (amb + sunColor * ndl * sh * mix(1.0, ao, 0.4) + local) + extra + emission;
        #endif
            finalColor = vec4(Fogged(color), base.a);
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
        uniform float cloudiness;   // cloud cover 0..1
        uniform vec3 cloudColor;
        uniform vec2 cloudDrift;
        uniform vec3 moonDir;
        uniform float stars;
        uniform float flash;
        uniform vec4 bolt;          // azimuth, top elevation, seed, brightness
        uniform vec4 fog;           // rgb, amount
        uniform sampler2D cloudNoise;
        out vec4 finalColor;

        float hash3(vec3 p)
        {
            p = fract(p * vec3(0.1031, 0.1030, 0.0973));
            p += dot(p, p.yxz + 33.33);
            return fract((p.x + p.y) * p.z);
        }

        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
            float h = dir.y;
            // Powers by square roots and squaring: a software rasteriser pays dearly for pow.
            vec3 col = h >= 0.0 ? mix(horizon, zenith, sqrt(clamp(h, 0.0, 1.0)))
                                : mix(horizon, ground, clamp(-h * 5.0, 0.0, 1.0));
            float sunUp = length(sunDir) > 0.5 ? 1.0 : 0.0;
            vec3 sd = sunUp > 0.0 ? normalize(sunDir) : vec3(0.0, 1.0, 0.0);
            float ds = max(dot(dir, sd), 0.0);

            // Clouds: a layer overhead, seen flatter and thinner towards the horizon.
            float cloud = 0.0;
            float shade = 1.0;
        #ifdef CLOUDS
            if (h > 0.0)
            {
                vec2 p = dir.xz / (h + 0.09) * 0.16 + cloudDrift;
                float n = texture(cloudNoise, p).r;
                float edge = 1.0 - cloudiness;
                cloud = smoothstep(edge - 0.06, edge + 0.22, n) * smoothstep(0.0, 0.16, h);
                cloud = max(cloud, smoothstep(0.8, 1.0, cloudiness) * smoothstep(0.0, 0.12, h));
                // Thick parts are darker underneath; the side towards the sun is lit.
                shade = mix(1.08, 0.62, clamp((n - edge) * 1.6, 0.0, 1.0) * (0.5 + 0.5 * cloudiness));
            }
        #endif

            if (sunUp > 0.0)
            {
                float disc = smoothstep(0.9990, 0.9994, ds);
                float s2 = ds * ds, s4 = s2 * s2, s16 = s4 * s4; s16 *= s16;
                float glow = s16 * s16 * s16 * 0.35 + s4 * s2 * 0.12;
                float sunVisible = smoothstep(-0.04, 0.02, sd.y);
                col += sunColor * (disc * (1.0 - cloud) + glow * (1.0 - 0.6 * cloud)) * sunVisible;
            }

            // Night: stars and the moon, hidden by clouds.
        #ifdef NIGHT
            if (h > 0.0)
            {
                vec3 q = dir * 260.0;
                float r = hash3(floor(q));
                float star = smoothstep(0.9975, 1.0, r) * smoothstep(0.42, 0.0, length(fract(q) - 0.5));
                col += vec3(0.9, 0.93, 1.0) * star * stars * (1.0 - cloud) * smoothstep(0.0, 0.2, h) * 1.6;
            }
            if (length(moonDir) > 0.5)
            {
                vec3 md = normalize(moonDir);
                float dm = max(dot(dir, md), 0.0);
                float night = clamp(stars * 1.4, 0.0, 1.0);
                float moonDisc = smoothstep(0.99955, 0.99975, dm);
                col += vec3(0.86, 0.9, 1.0) * (moonDisc * (1.0 - 0.9 * cloud) + pow(dm, 300.0) * 0.2) * night * smoothstep(-0.02, 0.03, md.y);
            }
        #endif

        #ifdef CLOUDS
            float d2 = ds * ds, d8 = d2 * d2; d8 *= d8;
            vec3 cloudLit = cloudColor * shade + sunColor * (d8 * d2) * 0.35 * (1.0 - cloudiness * 0.7) * sunUp;
            col = mix(col, cloudLit, cloud);
        #endif
            // Lightning lights the underside of the clouds most.
        #ifdef BOLT
            col += vec3(0.55, 0.6, 0.78) * flash * (0.35 + 0.9 * cloud);
        #endif
        #ifdef BOLT
            if (h > -0.01 && h < bolt.y)
            {
                // A jagged stroke from the cloud base to the ground, with a glow round it.
                float el = asin(clamp(h, -1.0, 1.0));
                float az = atan(dir.x, dir.z);
                float s = bolt.z;
                float jag = 0.035 * sin(el * 37.0 + s) + 0.018 * sin(el * 91.0 + s * 2.3) + 0.009 * sin(el * 233.0 + s * 3.7);
                float da = az - bolt.x - jag;
                da = mod(da + 3.14159265, 6.2831853) - 3.14159265;
                float dx = abs(da) * cos(el);
                float taper = smoothstep(bolt.y, bolt.y - 0.03, el);
                float core = exp(-dx * dx / (0.0016 * 0.0016));
                float halo = exp(-dx * dx / (0.02 * 0.02)) * 0.35;
                col += vec3(0.92, 0.95, 1.0) * (core + halo) * bolt.w * taper * 1.6;
            }
        #endif
            // Thick fog (amount 1) veils the whole sky, not just the horizon.
            float veil = fog.a * (1.0 - smoothstep(0.0, 0.18, abs(h))) + step(0.99, fog.a) * 0.55;
            col = mix(col, fog.rgb, min(veil, 1.0));
            finalColor = vec4(col, 1.0);
        }
        """;


    /// <summary>Rain streaks and the rings of landed drops (u past 1.5 marks a ring).</summary>
    public const string RainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragUV;
        out float fragAlpha;
        void main()
        {
            fragPos = vertexPosition;
            fragUV = vertexTexCoord;
            fragAlpha = vertexColor.a;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string RainFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in float fragAlpha;
        uniform vec4 tint;
        uniform vec3 light;
        uniform vec3 cameraPos;
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        out vec4 finalColor;
        FOG_FUNCTION
        void main()
        {
            float a;
            if (fragUV.x > 1.5)
            {
                float d = length(fragUV - vec2(2.5, 0.5)) * 2.0;
                a = smoothstep(0.62, 0.82, d) * (1.0 - smoothstep(0.86, 1.0, d)) * 0.9;
            }
            else
            {
                float across = 1.0 - abs(fragUV.x * 2.0 - 1.0);
                a = (0.35 + 0.65 * across) * mix(1.0, 0.2, fragUV.y);
            }
            a *= tint.a * fragAlpha;
            vec3 col = tint.rgb * light;
            col = Fogged(col);
            if (a < 0.004) discard;
            finalColor = vec4(col, a);
        }
        """;

    /// <summary>Walks from each pixel towards the sun over the depth copy, gathering open sky near the sun.</summary>
    public const string ShaftMarchFragment = """
        #version 330
        uniform sampler2D depthTex;
        uniform vec2 sunUV;
        uniform vec2 resolution;
        uniform float aspect;
        out vec4 finalColor;
        const int STEPS = 24;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / resolution;
            vec2 delta = (sunUV - uv) * 0.95 / float(STEPS);
            // A little jitter per pixel hides the banding of so few steps.
            float jitter = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            vec2 p = uv + delta * jitter;
            float light = 0.0;
            float decay = 1.0;
            for (int i = 0; i < STEPS; i++)
            {
                p += delta;
                if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0) { decay *= 0.935; continue; }
                float open = texture(depthTex, p).r >= 0.99999 ? 1.0 : 0.0;
                vec2 d = (p - sunUV) * vec2(aspect, 1.0);
                float nearSun = exp(-dot(d, d) * 22.0);
                light += open * nearSun * decay;
                decay *= 0.935;
            }
            // Where this pixel is sky itself, the sky's own glow is already there.
            float self = texture(depthTex, uv).r >= 0.99999 ? 0.3 : 1.0;
            finalColor = vec4(vec3(light / float(STEPS) * 3.2 * self), 1.0);
        }
        """;

    /// <summary>Adds the gathered shafts over the viewport in the sun's colour.</summary>
    public const string ShaftCompositeFragment = """
        #version 330
        uniform sampler2D shafts;
        uniform vec4 viewport;
        uniform vec3 shaftColor;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = (gl_FragCoord.xy - viewport.xy) / viewport.zw;
            float s = texture(shafts, uv).r;
            finalColor = vec4(shaftColor * s, 1.0);
        }
        """;

    /// <summary>
    /// Distance fog as the scene sets it: FOG_MODE 1 linear, 2 exponential, 3 exponential squared, none
    /// when undefined (a define, not a uniform: see the lit surface).
    /// </summary>
    private const string FogFunction = """
        vec3 Fogged(vec3 color)
        {
        #if defined(FOG_MODE) && FOG_MODE == 1
            float dist = length(fragPos - cameraPos);
            float f = clamp((fogParams.y - dist) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            return mix(fogColor, color, f);
        #elif defined(FOG_MODE) && FOG_MODE == 2
            float dist = length(fragPos - cameraPos);
            return mix(fogColor, color, exp(-fogParams.z * dist));
        #elif defined(FOG_MODE) && FOG_MODE == 3
            float k = fogParams.z * length(fragPos - cameraPos);
            return mix(fogColor, color, exp(-k * k));
        #else
            return color;
        #endif
        }
        """;

    /// <summary>The FOG_MODE a scene's fog settings compile to (0 when the fog is off).</summary>
    public static int FogModeOf(Mainline.Engine.RenderState settings) =>
        !settings.Fog ? 0 : settings.FogMode switch { Mainline.Engine.FogMode.Linear => 1, Mainline.Engine.FogMode.Exponential => 2, _ => 3 };

    /// <summary>A program's source with its shared pieces put in.</summary>
    public static string Expand(string source) => source.Replace("FOG_FUNCTION", FogFunction);
}
