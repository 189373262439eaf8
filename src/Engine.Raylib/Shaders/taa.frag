// Temporal anti-aliasing: every frame is drawn with a sub-pixel offset, and each pixel keeps a
// running average over frames. The history is looked up where the surface seen in the pixel was in
// the previous frame (from depth and the previous view-projection), and clamped to the colours
// around the pixel now, so what has moved or appeared does not leave a trail. The history is read
// where the surface was without this frame's offset, so a still view reads it at pixel centres and
// fine detail (the plate's text) is not blurred a little more every frame; a moving view reads it
// through a sharpening filter for the same reason.
in vec2 vUV;
uniform sampler2D uScene;
uniform sampler2D uDepth;
uniform sampler2D uHistory;
uniform mat4 uInvViewProj;      // this frame's, with its offset
uniform mat4 uPrevViewProj;     // the previous frame's, without
uniform mat4 uPlainViewProj;    // this frame's, without
uniform vec2 uTexel;
uniform vec2 uFeedback;         // x: share of the new frame, y: 1 drops the history
out vec4 fragColor;

// Catmull-Rom through nine bilinear fetches folded into five (the corners' weights are small)
vec3 historyAt(vec2 uv)
{
    vec2 size = vec2(textureSize(uHistory, 0));
    vec2 pos = uv * size;
    vec2 c1 = floor(pos - 0.5) + 0.5;
    vec2 f = pos - c1;
    vec2 w0 = f * (-0.5 + f * (1.0 - 0.5 * f));
    vec2 w1 = 1.0 + f * f * (-2.5 + 1.5 * f);
    vec2 w2 = f * (0.5 + f * (2.0 - 1.5 * f));
    vec2 w3 = f * f * (-0.5 + 0.5 * f);
    vec2 w12 = w1 + w2;
    vec2 t0 = (c1 - 1.0) / size, t3 = (c1 + 2.0) / size;
    vec2 t12 = (c1 + w2 / w12) / size;
    vec3 r = textureLod(uHistory, vec2(t12.x, t0.y), 0.0).rgb * (w12.x * w0.y)
           + textureLod(uHistory, vec2(t0.x, t12.y), 0.0).rgb * (w0.x * w12.y)
           + textureLod(uHistory, t12, 0.0).rgb * (w12.x * w12.y)
           + textureLod(uHistory, vec2(t3.x, t12.y), 0.0).rgb * (w3.x * w12.y)
           + textureLod(uHistory, vec2(t12.x, t3.y), 0.0).rgb * (w12.x * w3.y);
    float sum = w12.x * w0.y + w0.x * w12.y + w12.x * w12.y + w3.x * w12.y + w12.x * w3.y;
    return max(r / sum, vec3(0.0));
}

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 hi = textureSize(uScene, 0) - 1;
    vec3 c = texelFetch(uScene, p, 0).rgb;
    vec3 n = texelFetch(uScene, min(p + ivec2(0, 1), hi), 0).rgb;
    vec3 s = texelFetch(uScene, max(p - ivec2(0, 1), ivec2(0)), 0).rgb;
    vec3 e = texelFetch(uScene, min(p + ivec2(1, 0), hi), 0).rgb;
    vec3 w = texelFetch(uScene, max(p - ivec2(1, 0), ivec2(0)), 0).rgb;
    vec3 lo = min(c, min(min(n, s), min(e, w)));
    vec3 top = max(c, max(max(n, s), max(e, w)));

    float d = texelFetch(uDepth, p, 0).r;
    vec4 world = vec4(vUV * 2.0 - 1.0, d * 2.0 - 1.0, 1.0) * uInvViewProj;
    vec3 at = world.xyz / world.w;
    vec4 prev = vec4(at, 1.0) * uPrevViewProj;
    vec4 now = vec4(at, 1.0) * uPlainViewProj;
    // how far the surface moved on screen, both ends without the offset
    vec2 puv = vUV + (prev.xy / prev.w - now.xy / now.w) * 0.5;
    vec2 still = abs(puv - vUV) / uTexel;
    vec3 h = max(still.x, still.y) < 0.01 ? texelFetch(uHistory, p, 0).rgb : historyAt(puv);
    h = clamp(h, lo, top);

    // moving pixels resample the history every frame, which blurs it: lean on the new frame there
    float moved = length((puv - vUV) / uTexel);
    float k = mix(uFeedback.x, 0.4, clamp(moved * 0.25, 0.0, 1.0));
    bool outside = any(lessThan(puv, vec2(0.0))) || any(greaterThan(puv, vec2(1.0))) || prev.w <= 0.0 || now.w <= 0.0;
    if (outside) k = 1.0;
    k = max(k, uFeedback.y);
    fragColor = vec4(mix(h, c, k), 1.0);
}
