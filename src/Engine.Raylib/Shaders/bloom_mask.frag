// A lit lamp's colour as it feeds the glow: the lamp shader's look without the lens under it.
in vec2 vUV;
uniform vec4 uEmission;
uniform float uWeight;
out vec4 fragColor;

void main()
{
    vec3 e = pow(max(uEmission.rgb, 0.0), vec3(2.2));
    vec2 q = (vUV - 0.5) * 2.0;
    float core = 1.0 - smoothstep(0.1, 0.95, dot(q, q));
    vec3 lamp = 1.0 - exp(-e * (0.7 + 0.6 * core) * 1.4);
    fragColor = vec4(lamp * uWeight, 1.0);
}
