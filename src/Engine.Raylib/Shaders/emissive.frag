#include common
#include surface

// Lamp surfaces: a faint lit base plus their own light, which may exceed 1.
void main()
{
    vec4 base = uColor * texture(uMainTex, vUV) * vColor;
    vec3 N = surfaceNormal();
    vec3 V = normalize(uCamPos - vWorldPos);
    vec3 c = toLinear(base.rgb) * ambientDiffuse(N) * 0.6;
    float F = 0.04 + 0.96 * pow(1.0 - max(dot(N, V), 0.0), 5.0);
    c += skyRadiance(reflect(-V, N), 0.1) * F * uReflection;
    // brightest where the surface faces the viewer, like a lens lit from behind
    c += toLinear(uEmission.rgb) * mix(0.35, 1.0, pow(max(dot(N, V), 0.0), 0.7));
    fragColor = vec4(toDisplay(toneMap(c)), base.a);
}
