// Screen-space reflections, at half the screen's resolution. Surfaces write how strongly they
// reflect into the frame's alpha; for those pixels, march the reflected ray through the depth
// buffer and take the colour where it passes behind a surface. Out: premultiplied reflection,
// blended over the frame with (1, 1 - alpha).
in vec2 vUV;
uniform sampler2D uScene;       // rgb colour, a reflection strength
uniform sampler2D uDepth;
uniform mat4 uInvViewProj;
uniform mat4 uViewProj;
uniform vec3 uCamPos;
uniform vec2 uTexel;            // of the full-size frame
uniform vec4 uParams;           // x: march distance (m), y: edge fade (share of the screen), z: intensity
uniform vec2 uClip;             // near, far
out vec4 fragColor;

const int Steps = 14;
const int Refine = 4;

float viewDepth(float d)
{
    float z = d * 2.0 - 1.0;
    return 2.0 * uClip.x * uClip.y / (uClip.y + uClip.x - z * (uClip.y - uClip.x));
}

vec3 worldAt(ivec2 p)
{
    float d = texelFetch(uDepth, p, 0).r;
    vec4 w = vec4((vec2(p) + 0.5) * uTexel * 2.0 - 1.0, d * 2.0 - 1.0, 1.0) * uInvViewProj;
    return w.xyz / w.w;
}

// ray depth minus scene depth at world point q, and q's screen position
float behind(vec3 q, out vec2 uv)
{
    vec4 c = vec4(q, 1.0) * uViewProj;
    uv = c.xy / c.w * 0.5 + 0.5;
    return c.w - viewDepth(textureLod(uDepth, uv, 0.0).r);
}

void main()
{
    ivec2 p = ivec2(vUV / uTexel);
    float strength = texelFetch(uScene, p, 0).a * uParams.z;
    if (strength < 0.02) discard;

    vec3 P = worldAt(p);
    // surface normal from depth, from the side whose neighbour lies nearer (not across an outline)
    vec3 px0 = worldAt(p - ivec2(1, 0)), px1 = worldAt(p + ivec2(1, 0));
    vec3 py0 = worldAt(p - ivec2(0, 1)), py1 = worldAt(p + ivec2(0, 1));
    vec3 dx = abs(dot(px1 - P, px1 - P)) < abs(dot(P - px0, P - px0)) ? px1 - P : P - px0;
    vec3 dy = abs(dot(py1 - P, py1 - P)) < abs(dot(P - py0, P - py0)) ? py1 - P : P - py0;
    vec3 N = normalize(cross(dx, dy));
    vec3 V = normalize(P - uCamPos);
    if (dot(N, V) > 0.0) N = -N;
    vec3 R = reflect(V, N);

    float stepLen = uParams.x / float(Steps);
    // start half a step out, clear of the surface itself; the refinement below finds the hit between steps
    vec3 q = P + N * 0.02 + R * stepLen * 0.5;
    float thickness = 0.25 + stepLen;
    vec2 uv = vUV;
    float hit = 0.0, travelled = 0.0;
    vec3 last = q;
    for (int i = 0; i < Steps; i++)
    {
        last = q;
        q += R * stepLen;
        travelled += stepLen;
        float b = behind(q, uv);
        if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) break;
        if (b > 0.0 && b < thickness) { hit = 1.0; break; }
    }
    if (hit < 0.5) discard;
    for (int i = 0; i < Refine; i++)
    {
        vec3 mid = 0.5 * (last + q);
        vec2 muv;
        if (behind(mid, muv) > 0.0) { q = mid; uv = muv; }
        else last = mid;
    }
    vec2 edge = min(uv, 1.0 - uv);
    float fade = clamp(min(edge.x, edge.y) / max(uParams.y, 1e-3), 0.0, 1.0);
    fade *= 1.0 - clamp(travelled / uParams.x, 0.0, 1.0);
    float a = clamp(strength * fade, 0.0, 1.0);
    fragColor = vec4(textureLod(uScene, uv, 0.0).rgb * a, a);
}
