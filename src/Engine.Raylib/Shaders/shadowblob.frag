#include common
#include surface

uniform float uSoftness;

// A soft contact shadow: darkest in the middle of the quad, fading out at its inscribed ellipse.
void main()
{
    vec2 q = (vUV - 0.5) * 2.0;
    float d = length(q);
    float inner = clamp(1.0 - uSoftness, 0.0, 0.99);
    float a = 1.0 - smoothstep(inner, 1.0, d);
    a *= a;
    fragColor = vec4(uColor.rgb, uColor.a * a);
}
