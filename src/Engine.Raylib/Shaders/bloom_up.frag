// Doubles the glow image with a tent of taps, added (by the blend) to the level above or the frame.
in vec2 vUV;
uniform sampler2D uSource;
uniform vec2 uTexel;
uniform float uGain;
out vec4 fragColor;

void main()
{
    vec2 d = uTexel;
    vec3 c;
#ifdef FOUR_TAPS
    // four filtered taps half a texel out: a tent over the last level, cheap at full size
    c = (textureLod(uSource, vUV + vec2(-d.x, -d.y) * 0.5, 0.0).rgb + textureLod(uSource, vUV + vec2(d.x, -d.y) * 0.5, 0.0).rgb
        + textureLod(uSource, vUV + vec2(-d.x, d.y) * 0.5, 0.0).rgb + textureLod(uSource, vUV + vec2(d.x, d.y) * 0.5, 0.0).rgb) * 0.25;
#else
    c = textureLod(uSource, vUV + vec2(-2.0 * d.x, 0.0), 0.0).rgb + textureLod(uSource, vUV + vec2(2.0 * d.x, 0.0), 0.0).rgb
        + textureLod(uSource, vUV + vec2(0.0, -2.0 * d.y), 0.0).rgb + textureLod(uSource, vUV + vec2(0.0, 2.0 * d.y), 0.0).rgb
        + (textureLod(uSource, vUV + vec2(-d.x, -d.y), 0.0).rgb + textureLod(uSource, vUV + vec2(d.x, -d.y), 0.0).rgb
        + textureLod(uSource, vUV + vec2(-d.x, d.y), 0.0).rgb + textureLod(uSource, vUV + vec2(d.x, d.y), 0.0).rgb) * 2.0;
    c /= 12.0;
#endif
    // alpha 0: the frame's alpha stays as it is
    fragColor = vec4(c * uGain, 0.0);
}
