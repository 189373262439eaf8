// Screen-space reflections, traced at half the screen's resolution. Surfaces write how strongly they
// reflect into the frame's alpha; for those pixels, march the reflected ray through the depth
// buffer in a few steps that grow with the distance, refine the crossing by halving, and take the
// colour there. Out: premultiplied reflection, which ssr_resolve.frag smooths onto the frame.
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

const int Steps = 8;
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
    // the half-size pixel reads the full-size pixel at its lower left, where the frame's own values are exact
    ivec2 half_ = ivec2(gl_FragCoord.xy);
    ivec2 p = half_ * 2;
    float strength = texelFetch(uScene, p, 0).a * uParams.z;
    if (strength < 0.02) discard;

    vec3 P = worldAt(p);
    // surface normal from depth, from the side whose neighbour lies nearer (not across an outline)
    vec3 px0 = worldAt(p - ivec2(1, 0)), px1 = worldAt(p + ivec2(1, 0));
    vec3 py0 = worldAt(p - ivec2(0, 1)), py1 = worldAt(p + ivec2(0, 1));
    vec3 dx = dot(px1 - P, px1 - P) < dot(P - px0, P - px0) ? px1 - P : P - px0;
    vec3 dy = dot(py1 - P, py1 - P) < dot(P - py0, P - py0) ? py1 - P : P - py0;
    vec3 N = normalize(cross(dx, dy));
    vec3 V = normalize(P - uCamPos);
    if (dot(N, V) > 0.0) N = -N;
    vec3 R = reflect(V, N);

    // steps grow with the square of their count, fine near the surface where contact matters;
    // each pixel of a 2x2 block starts at another quarter of a step, and the resolve blends the block
    ivec2 k = half_ & 1;
    float jitter = (float(k.x * 2 + k.y) + 0.5) * 0.25;
    vec3 origin = P + N * 0.02;
    float dist = uParams.x;
    float tPrev = 0.0, t = 0.0;
    vec2 uv = vUV;
    bool hit = false;
    for (int i = 0; i < Steps; i++)
    {
        tPrev = t;
        float s = (float(i) + jitter) / float(Steps);
        t = dist * s * s;
        float b = behind(origin + R * t, uv);
        if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) break;
        // behind a surface, by no more than the step could have crossed: what lies behind a
        // silhouette is not what the ray sees
        if (b > 0.0 && b < 0.2 + (t - tPrev)) { hit = true; break; }
    }
    if (!hit) discard;
    float b = 0.0;
    for (int i = 0; i < Refine; i++)
    {
        float mid = 0.5 * (tPrev + t);
        vec2 muv;
        b = behind(origin + R * mid, muv);
        if (b > 0.0) { t = mid; uv = muv; }
        else tPrev = mid;
    }
    // the crossing must lie on the surface found, not in the gap behind an outline
    b = behind(origin + R * t, uv);
    if (b > 0.12 + (t - tPrev) * 2.0) discard;

    vec2 edge = min(uv, 1.0 - uv);
    float fade = clamp(min(edge.x, edge.y) / max(uParams.y, 1e-3), 0.0, 1.0);
    float far = clamp(t / dist, 0.0, 1.0);
    fade *= 1.0 - smoothstep(0.25, 1.0, far);
    // rays back towards the camera see the faces the frame does not show
    fade *= smoothstep(-0.4, 0.0, dot(R, V));
    float a = clamp(strength * fade, 0.0, 1.0);
    fragColor = vec4(textureLod(uScene, uv, 0.0).rgb * a, a);
}
