#include common
#include surface

// Tinted see-through glass: the tint lets the background through, and a fresnel sky reflection
// takes over at grazing angles.
void main()
{
#ifdef UNIFORM_ALBEDO
    vec4 base = vec4(uColor.rgb, uColor.a * vColor.a);
#else
    vec4 base = uColor * texture(uMainTex, vUV) * vColor;
#endif
    vec3 N = surfaceNormal();
    vec3 V = normalize(uCamPos - vWorldPos);
    float NdotV = abs(dot(N, V));
    float rough = clamp(1.0 - uSmoothness, 0.02, 1.0);
    float F = 0.04 + 0.96 * pow(1.0 - NdotV, 5.0);
    F = mix(F, 0.04, rough * 0.7);

    vec3 R = reflect(-V, N);
    vec3 refl = envRadiance(R, rough) * uReflection;
    vec3 H = normalize(V - uSun.xyz);
    refl += uSunColor * ggx(max(dot(N, H), 0.0), max(rough * rough, 0.002)) * 0.25 * PI;

#ifdef UNIFORM_ALBEDO
    vec3 tint = uAlbedo * (envAmbient(N) + uSunColor * 0.3);
#else
    vec3 tint = toLinear(base.rgb) * (envAmbient(N) + uSunColor * 0.3);
#endif
    // tinted glass absorbs most of what passes it twice (in and out of the cabin), so the cabin
    // reads dark through it unless light falls in
    float a = clamp(base.a, 0.0, 1.0);
    a = 1.0 - (1.0 - a) * 0.55;
    float outA = clamp(a * (1.0 - F) + F, 0.0, 1.0);
    vec3 c = (tint * a * (1.0 - F) + refl * F) / max(outA, 1e-3);
    c = applyFog(c, vWorldPos);
    fragColor = vec4(toDisplay(toneMap(c)), outA);
}
