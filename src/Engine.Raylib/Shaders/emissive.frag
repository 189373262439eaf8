#include common
#include surface

// Lamp lenses: glass over a reflector, lit faintly by the sky and sun, plus their own light. A lit
// lamp keeps its colour instead of burning to white, and glows hottest across the middle of the
// lens (its texture coordinates run 0..1 over it), so it reads as lit also in daylight.
void main()
{
    vec4 base = uColor * texture(uMainTex, vUV) * vColor;
    vec3 N = surfaceNormal();
    vec3 V = normalize(uCamPos - vWorldPos);
    float NdotV = max(dot(N, V), 0.0);
    vec3 albedo = toLinear(base.rgb);
    vec3 c = albedo * (ambientDiffuse(N) * 0.6 + uSunColor * max(dot(N, -uSun.xyz), 0.0) * 0.35);
    float F = 0.04 + 0.96 * pow(1.0 - NdotV, 5.0);
    vec3 refl = skyRadiance(reflect(-V, N), 0.1) * F * uReflection;

    vec3 e = toLinear(uEmission.rgb);
    float lit = max(e.r, max(e.g, e.b));
    vec2 q = (vUV - 0.5) * 2.0;
    float core = 1.0 - smoothstep(0.1, 0.95, dot(q, q));
    vec3 glow = e * mix(0.45, 1.0, pow(NdotV, 0.6)) * (0.7 + 0.6 * core);
    // colour kept per channel: saturates towards the lamp's hue, not towards white
    vec3 lamp = 1.0 - exp(-glow * 1.4);
    // a small white-hot centre only on strongly lit lamps
    lamp = mix(lamp, vec3(1.0), core * smoothstep(2.0, 6.0, lit) * 0.35);
    float onAmount = clamp(lit * 2.0, 0.0, 1.0);
    vec3 off = toneMap(c + refl);
    vec3 outc = mix(off, max(lamp, off * 0.5) + refl * 0.3, onAmount);
    fragColor = vec4(toDisplay(outc), base.a);
}
