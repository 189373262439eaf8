// The studio's soft lights, added over one face of the environment probe: a softbox overhead, thin
// bands round the room low down and slim strips at the corners, so a glossy body catches a line of
// light along every outline. Every light is graded from its middle to nothing, never flat-topped:
// a flat top clips to a white patch in a lacquer and its edge frays over the body's normals.
// Linear, strength by uStudio; alpha: the same in units of uStudioColor.
in vec2 vUV;
out vec4 fragColor;

uniform vec3 uFaceRight;
uniform vec3 uFaceUp;
uniform vec3 uFaceForward;
uniform float uStudio;
uniform vec3 uStudioColor;

// 1 at x = 0, easing to 0 at |x| = w
float ramp(float x, float w)
{
    float t = clamp(1.0 - abs(x) / w, 0.0, 1.0);
    return t * t * (3.0 - 2.0 * t);
}

void main()
{
    vec3 d = normalize(uFaceForward + (vUV.x * 2.0 - 1.0) * uFaceRight + (vUV.y * 2.0 - 1.0) * uFaceUp);
    float light = 0.0;
    float el = asin(clamp(d.y, -1.0, 1.0));
    // softbox: a long rectangle on the ceiling, brightest in its middle; the roof and bonnet show it as a sheen
    if (d.y > 0.1)
    {
        vec2 p = d.xz / d.y;
        light += 1.2 * ramp(p.x, 1.8) * ramp(p.y, 3.0);
    }
    // bands round the room, just above the horizon: the lines along the shoulders and flanks
    light += 2.4 * ramp(el - 0.16, 0.05);
    light += 1.0 * ramp(el - 0.42, 0.05);
    // and a dim wash behind them, so the flatter panels read a graded sheen, not black
    light += 0.6 * ramp(el - 0.3, 0.28);
    // slim strips at the corners, fading out upwards, so they draw the body's corners and not its panels
    float az = atan(d.z, d.x);
    float strip = ramp(mod(az, 1.5708) - 0.7854, 0.06);
    light += 0.9 * strip * ramp(el - 0.1, 0.3);
    // alpha keeps the studio's share apart (the sky writes 1), so diffuse light can take less of it
    fragColor = vec4(uStudioColor * (light * uStudio), light * uStudio);
}
