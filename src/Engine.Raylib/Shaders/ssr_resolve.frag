// Lays the half-size reflections over the frame, smoothed. Each pixel of a 2x2 block of the trace
// started its march at another depth; a filtered lookup at a corner between texels averages one
// such block exactly, so four of them round the pixel, blended by where it lies, give a smooth
// picture with no trace of the pattern. The colour is the average of the taps that hit, so a
// reflection does not darken towards its edges.
// Out: premultiplied, blended over the frame with (1, 1 - alpha).
in vec2 vUV;
uniform sampler2D uScene;       // the half-size reflections, premultiplied
uniform vec2 uTexel;            // of the half-size image
out vec4 fragColor;

void main()
{
    vec2 u = vUV / uTexel;
    vec2 n = floor(u);
    vec2 f = u - n;
    vec4 a = textureLod(uScene, n * uTexel, 0.0);
    vec4 b = textureLod(uScene, (n + vec2(1.0, 0.0)) * uTexel, 0.0);
    vec4 c = textureLod(uScene, (n + vec2(0.0, 1.0)) * uTexel, 0.0);
    vec4 d = textureLod(uScene, (n + 1.0) * uTexel, 0.0);
    vec4 s = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
    if (s.a < 1.0 / 255.0) discard;
    fragColor = s;
}
