// Shared lighting: sky, sun, ambient, up to 8 point/spot lights, fog and tone mapping.
// Authored colours are display values; lighting runs on linear values. The frame uniforms below
// arrive already linear.

uniform vec3 uCamPos;
uniform vec3 uSkyTop;
uniform vec3 uSkyHorizon;
uniform vec3 uSkyGround;
uniform vec4 uSun;          // xyz: direction the sunlight travels, w: sun disc size
uniform vec3 uSunColor;     // colour x intensity
uniform vec3 uAmbient;
uniform float uReflection;  // environment reflection strength
uniform vec4 uFog;          // rgb, density (0: no fog)
uniform int uLightCount;
uniform vec4 uLightPos[8];   // xyz, range
uniform vec4 uLightColor[8]; // rgb x intensity, w: cosine of the inner cone
uniform vec4 uLightDir[8];   // xyz: spot direction, w: cosine of the outer cone (-2 for point lights)
uniform samplerCube uEnvMap; // the environment probe, prefiltered: mip by roughness
uniform sampler2D uBrdfTable; // split-sum scale and bias by (NdotV, roughness)
uniform samplerCube uEnvSharp; // the probe's sky as drawn, for mirror-like surfaces
uniform float uEnvReady;     // 1 once the probe holds a cube; 0: the analytic sky stands in
uniform float uEnvLevels;    // last mip of uEnvMap
uniform vec3 uStudioColor;   // the studio lights' colour; the probe's alpha - 1 is how much of it arrives

const float PI = 3.14159265;

vec3 toLinear(vec3 c) { return pow(max(c, 0.0), vec3(2.2)); }
vec3 toDisplay(vec3 c) { return pow(max(c, 0.0), vec3(1.0 / 2.2)); }

// Identity up to a knee, then a smooth roll-off towards 1, so authored colours survive and
// highlights do not clip hard.
vec3 toneMap(vec3 c)
{
    const float k = 0.8;
    vec3 over = max(c - k, 0.0);
    vec3 rolled = k + (1.0 - k) * (1.0 - exp(-over / (1.0 - k)));
    vec3 m = mix(c, rolled, step(k, c));
    // very bright light burns towards white, as lamps do
    float excess = max(max(c.r, max(c.g, c.b)) - 1.5, 0.0);
    return mix(m, vec3(1.0), clamp(excess * 0.12, 0.0, 0.6));
}

// Radiance of the analytic sky towards d; rough > 0 blurs it towards its average.
vec3 skyRadiance(vec3 d, float rough)
{
    vec3 top = uSkyTop, hor = uSkyHorizon, gnd = uSkyGround;
    float y = d.y;
    vec3 up = mix(hor, top, pow(clamp(y, 0.0, 1.0), mix(0.55, 1.0, rough)));
    vec3 down = mix(mix(hor, gnd, 0.6), gnd, pow(clamp(-y, 0.0, 1.0), 0.4));
    float w = mix(0.015, 0.5, rough);
    vec3 c = mix(down, up, smoothstep(-w, w, y));
    vec3 avg = (top + hor) * 0.35 + gnd * 0.3;
    c = mix(c, avg, rough * rough * 0.7);
    // sun disc and its glow, wider and dimmer for rough surfaces
    float s = max(dot(d, -uSun.xyz), 0.0);
    float size = max(uSun.w, 0.005);
    float sharp = mix(1.0 / (size * size * 0.5), 6.0, rough);
    c += uSunColor * pow(s, sharp) * mix(12.0, 0.6, rough);
    return c;
}

float ggx(float NdotH, float a)
{
    float a2 = a * a;
    float d = NdotH * NdotH * (a2 - 1.0) + 1.0;
    return a2 / (PI * d * d);
}

float smithG(float NdotV, float NdotL, float rough)
{
    float k = (rough + 1.0) * (rough + 1.0) / 8.0;
    return (NdotV / (NdotV * (1.0 - k) + k)) * (NdotL / (NdotL * (1.0 - k) + k));
}

vec3 fresnel(vec3 f0, float cosT) { return f0 + (1.0 - f0) * pow(1.0 - cosT, 5.0); }

// Split-sum environment term, analytic fit.
vec3 envBrdf(vec3 f0, float rough, float NdotV)
{
    const vec4 c0 = vec4(-1.0, -0.0275, -0.572, 0.022);
    const vec4 c1 = vec4(1.0, 0.0425, 1.04, -0.04);
    vec4 r = rough * c0 + c1;
    float a004 = min(r.x * r.x, exp2(-9.28 * NdotV)) * r.x + r.y;
    vec2 ab = vec2(-1.04, 1.04) * a004 + r.zw;
    return f0 * ab.x + ab.y;
}

// Light arriving at p from light i (colour x attenuation) and the direction towards it.
vec3 pointLight(int i, vec3 p, out vec3 L)
{
    vec3 toL = uLightPos[i].xyz - p;
    float dist = length(toL);
    L = toL / max(dist, 1e-4);
    float range = max(uLightPos[i].w, 1e-3);
    float x = clamp(dist / range, 0.0, 1.0);
    float window = (1.0 - x * x * x * x);
    float att = window * window / (1.0 + dist * dist);
    float cd = dot(-L, uLightDir[i].xyz);
    float cone = smoothstep(uLightDir[i].w, uLightColor[i].w, cd);
    return uLightColor[i].rgb * att * cone;
}

// Direct light of one source on a surface (diffuse + GGX specular).
vec3 directLight(vec3 radiance, vec3 L, vec3 N, vec3 V, vec3 diffuse, vec3 f0, float rough)
{
    float NdotL = max(dot(N, L), 0.0);
    if (NdotL <= 0.0) return vec3(0.0);
    vec3 H = normalize(L + V);
    float NdotV = max(dot(N, V), 1e-4);
    float NdotH = max(dot(N, H), 0.0);
    float a = max(rough * rough, 0.002);
    vec3 F = fresnel(f0, max(dot(H, V), 0.0));
    vec3 spec = ggx(NdotH, a) * smithG(NdotV, NdotL, rough) * F / (4.0 * NdotV * NdotL + 1e-4);
    return (diffuse * (1.0 - F) + spec * PI) * radiance * NdotL;
}

// Sun plus point and spot lights.
vec3 allDirect(vec3 p, vec3 N, vec3 V, vec3 diffuse, vec3 f0, float rough)
{
    vec3 c = directLight(uSunColor, -uSun.xyz, N, V, diffuse, f0, rough);
#ifndef NO_POINT_LIGHTS
    for (int i = 0; i < uLightCount; i++)
    {
        vec3 L;
        vec3 rad = pointLight(i, p, L);
        c += directLight(rad, L, N, V, diffuse, f0, rough);
    }
#endif
    return c;
}

vec3 ambientDiffuse(vec3 N)
{
    return uAmbient * mix(0.55, 1.15, N.y * 0.5 + 0.5);
}

// The environment towards d as a mirror sees it.
vec3 envMirror(vec3 d)
{
#ifdef ENV_ANALYTIC
    if (uEnvReady < 0.5) return skyRadiance(d, 0.0);
#endif
    return textureLod(uEnvSharp, d, 0.0).rgb;
}

// The environment's light towards d, blurred for the roughness.
vec3 envRadiance(vec3 d, float rough)
{
#ifdef ENV_ANALYTIC
    if (uEnvReady < 0.5) return skyRadiance(d, rough);
#endif
    // the first level is coarser than the drawn sky: near-mirrors read that instead
    if (rough < 0.1) return textureLod(uEnvSharp, d, rough * 10.0).rgb;
    // the level holding roughness r is r * levels: roughness grows as the square root of the mip
    return textureLod(uEnvMap, d, sqrt(clamp(rough, 0.0, 1.0)) * uEnvLevels).rgb;
}


// Share of the environment a surface reflects: reflectance at normal incidence times the table's
// scale, plus its bias.
vec3 envBrdfTable(vec3 f0, float rough, float NdotV)
{
#ifdef ENV_ANALYTIC
    if (uEnvReady < 0.5) return envBrdf(f0, rough, NdotV);
#endif
    vec2 ab = texture(uBrdfTable, vec2(NdotV, rough)).rg;
    return f0 * ab.x + ab.y;
}

// The environment's light over the widest lobe around N (its roughest level: close to what a
// diffuse surface gathers), alpha its studio share; the radiance of the analytic sky without a probe.
vec4 envLobe(vec3 N)
{
#ifdef ENV_ANALYTIC
    if (uEnvReady < 0.5) return vec4(skyRadiance(N, 1.0), 1.0);
#endif
    return textureLod(uEnvMap, N, uEnvLevels);
}

// The sky's light on a matt surface, brought up to what a viewer exposed for the car shows: the lobe
// alone leaves white paint in the sun's shade a mid grey.
const float EnvDiffuseGain = 2.6;

// Ambient light from that lobe, as strong as reflections are. The studio's lights are there to draw
// lines in glossy surfaces; they add to it only faintly, so the night stays dim.
vec3 envAmbientOf(vec4 e, vec3 N)
{
#ifdef ENV_ANALYTIC
    if (uEnvReady < 0.5) return ambientDiffuse(N);
#endif
    vec3 studio = uStudioColor * max(e.a - 1.0, 0.0);
    // the gain is the sky's: the studio's share stays faint, so a white car at night is not lit up
    return (max(e.rgb - studio, 0.0) * EnvDiffuseGain + studio * 0.2) * uReflection;
}

vec3 envAmbient(vec3 N) { return envAmbientOf(envLobe(N), N); }

vec3 applyFog(vec3 c, vec3 p)
{
#ifdef NO_FOG
    return c;
#else
    if (uFog.w <= 0.0) return c;
    float d = length(p - uCamPos) * uFog.w;
    return mix(uFog.rgb, c, exp(-d * d));
#endif
}
