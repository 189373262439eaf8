// Morphological anti-aliasing, pass 1: luminance edges. r: an edge towards the pixel on the left,
// g: towards the pixel above. An edge much weaker than the strongest one around it is dropped, so
// soft detail next to a hard outline is not taken for a second outline.
in vec2 vUV;
uniform sampler2D uScene;
uniform float uThreshold;
out vec4 fragColor;

float luma(ivec2 p, ivec2 hi) { return dot(texelFetch(uScene, clamp(p, ivec2(0), hi), 0).rgb, vec3(0.2126, 0.7152, 0.0722)); }

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 hi = textureSize(uScene, 0) - 1;
    float l = luma(p, hi);
    float left = luma(p + ivec2(-1, 0), hi), up = luma(p + ivec2(0, 1), hi);
    vec2 delta = abs(l - vec2(left, up));
    vec2 e = step(uThreshold, delta);
    if (e.x + e.y == 0.0) discard;

    float right = luma(p + ivec2(1, 0), hi), down = luma(p + ivec2(0, -1), hi);
    float left2 = luma(p + ivec2(-2, 0), hi), up2 = luma(p + ivec2(0, 2), hi);
    vec2 around = max(abs(l - vec2(right, down)), abs(vec2(left, up) - vec2(left2, up2)));
    float strongest = max(max(delta.x, delta.y), max(around.x, around.y));
    e *= step(strongest, 2.0 * delta);
    if (e.x + e.y == 0.0) discard;
    fragColor = vec4(e, 0.0, 1.0);
}
