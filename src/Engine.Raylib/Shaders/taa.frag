// Temporal anti-aliasing: every frame is drawn with a sub-pixel offset, and each pixel keeps a
// running average over frames. The history is looked up where the surface seen in the pixel was in
// the previous frame (from depth and the previous view-projection), and clamped to the colours
// around the pixel now, so what has moved or appeared does not leave a trail.
in vec2 vUV;
uniform sampler2D uScene;
uniform sampler2D uDepth;
uniform sampler2D uHistory;
uniform mat4 uInvViewProj;      // this frame's, with its offset
uniform mat4 uPrevViewProj;     // the previous frame's, without
uniform vec2 uTexel;
uniform vec2 uFeedback;         // x: share of the new frame, y: 1 drops the history
out vec4 fragColor;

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
    vec4 prev = vec4(world.xyz / world.w, 1.0) * uPrevViewProj;
    vec2 puv = prev.xy / prev.w * 0.5 + 0.5;
    vec3 h = clamp(textureLod(uHistory, puv, 0.0).rgb, lo, top);

    // moving pixels resample the history every frame, which blurs it: lean on the new frame there
    float moved = length((puv - vUV) / uTexel);
    float k = mix(uFeedback.x, 0.4, clamp(moved * 0.25, 0.0, 1.0));
    bool outside = any(lessThan(puv, vec2(0.0))) || any(greaterThan(puv, vec2(1.0))) || prev.w <= 0.0;
    if (outside) k = 1.0;
    k = max(k, uFeedback.y);
    fragColor = vec4(mix(h, c, k), 1.0);
}
