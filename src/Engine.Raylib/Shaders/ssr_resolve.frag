// Lays the half-size reflections over the frame, smoothed: four bilinear taps around the pixel
// cover the 2x2 blocks whose pixels started their march at different depths, and the colour is
// the average of the taps that hit, so a reflection does not darken towards its edges.
// Out: premultiplied, blended over the frame with (1, 1 - alpha).
in vec2 vUV;
uniform sampler2D uScene;       // the half-size reflections, premultiplied
uniform vec2 uTexel;            // of the half-size image
out vec4 fragColor;

void main()
{
    vec2 o = uTexel * 0.75;
    vec4 s = textureLod(uScene, vUV + vec2(-o.x, -o.y), 0.0) + textureLod(uScene, vUV + vec2(o.x, -o.y), 0.0)
           + textureLod(uScene, vUV + vec2(-o.x, o.y), 0.0) + textureLod(uScene, vUV + vec2(o.x, o.y), 0.0);
    if (s.a < 4.0 / 255.0) discard;
    float a = s.a * 0.25;
    fragColor = vec4(s.rgb / s.a * a, a);
}
