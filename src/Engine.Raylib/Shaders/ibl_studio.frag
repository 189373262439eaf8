// The studio's soft lights, added over one face of the environment probe: a softbox overhead, tall
// strips at the four corners and a low band all round, so a glossy body catches a line of light
// along every outline. Linear, strength by uStudio; alpha: the same in units of uStudioColor.
in vec2 vUV;
out vec4 fragColor;

uniform vec3 uFaceRight;
uniform vec3 uFaceUp;
uniform vec3 uFaceForward;
uniform float uStudio;
uniform vec3 uStudioColor;

// 1 inside [-w, w], falling off softly over soft beyond it
float band(float x, float w, float soft) { return 1.0 - smoothstep(w, w + soft, abs(x)); }

void main()
{
    vec3 d = normalize(uFaceForward + (vUV.x * 2.0 - 1.0) * uFaceRight + (vUV.y * 2.0 - 1.0) * uFaceUp);
    float light = 0.0;
    // softbox: a rectangle on the ceiling
    if (d.y > 0.2)
    {
        vec2 p = d.xz / d.y;
        light += 0.4 * band(p.x, 0.45, 0.35) * band(p.y, 0.8, 0.4);
    }
    // tall strips at the corners, from just below the horizon to well above it
    float az = atan(d.z, d.x);
    float strip = band(abs(mod(az, 1.5708) - 0.7854), 0.07, 0.06);
    float el = asin(clamp(d.y, -1.0, 1.0));
    light += 5.0 * strip * band(el - 0.38, 0.42, 0.12);
    // a low band round the room, dimmer
    light += 0.4 * band(el - 0.14, 0.06, 0.07);
    // alpha keeps the studio's share apart (the sky writes 1), so diffuse light can take less of it
    fragColor = vec4(uStudioColor * (light * uStudio), light * uStudio);
}
