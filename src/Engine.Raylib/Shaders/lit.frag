#include common
#include surface
#include surface_maps

void main()
{
#ifdef UNIFORM_ALBEDO
    // no texture and white vertices (their alpha may vary): the colour is the same all over, made linear on the CPU
    vec4 base = vec4(uColor.rgb, uColor.a * vColor.a);
    vec3 albedo = uAlbedo;
#else
    vec4 base = uColor * texture(uMainTex, vUV) * vColor;
    vec3 albedo = toLinear(base.rgb);
#endif
    surfaceCutout(base.a);
    vec3 N = surfaceMappedNormal(surfaceNormal());
    vec3 V = normalize(uCamPos - vWorldPos);
    float NdotV = max(dot(N, V), 1e-4);
    float metallic = clamp(uMetallic, 0.0, 1.0);
    float rough = clamp(1.0 - uSmoothness, 0.03, 1.0);
    surfaceMetalRough(metallic, rough);
    vec3 f0 = mix(vec3(0.04), albedo, metallic);
    vec3 diffuse = albedo * (1.0 - metallic);

#ifndef NO_CLEAR_COAT
    float cc = uClearCoat >= 0.0 ? uClearCoat : smoothstep(0.7, 0.92, uSmoothness);
    // under a lacquer the pigment is what shows: mostly diffuse, its flakes a soft sheen, while the
    // lacquer alone gives the sharp reflection
    float baseRough = mix(rough, max(rough, 0.38), cc);
    diffuse = mix(diffuse, albedo * (1.0 - 0.35 * metallic), cc);
#else
    float baseRough = rough;
#endif

    vec3 c = allDirect(vWorldPos, N, V, diffuse, f0, baseRough);
    vec4 lobe = envLobe(N);
    float ao = surfaceOcclusion();
    c += diffuse * envAmbientOf(lobe, N) * ao;
    vec3 R = reflect(-V, N);
    // the ground a downward reflection sees lies mostly in the body's own shade
    float occlusion = mix(1.0, 0.35, smoothstep(-0.02, 0.12, -R.y) * (1.0 - rough));
    occlusion *= ao;
    // the roughest lobes hardly lean towards the reflection: the one around the normal serves
    vec3 env = baseRough > 0.85 ? lobe.rgb : envRadiance(R, baseRough);
    vec3 baseSpec = env * envBrdfTable(f0, baseRough, NdotV) * uReflection * occlusion;
#ifndef NO_CLEAR_COAT
    // flakes in the pigment catch only part of it
    baseSpec *= mix(1.0, 0.3, cc);
#endif
    c += baseSpec;

#ifndef NO_CLEAR_COAT
    // the lacquer's share of the reflection, by angle
    float fc = 0.04 + 0.96 * pow(1.0 - NdotV, 5.0);
    if (cc > 0.0)
    {
        vec3 coat = coatReflection(R) * uReflection * occlusion;
        vec3 H = normalize(V - uSun.xyz);
        float NdotL = max(dot(N, -uSun.xyz), 0.0);
        coat += uSunColor * ggx(max(dot(N, H), 0.0), coatAlpha()) * 0.25 * NdotL * PI;
        // what the lacquer reflects is not there to light the paint below
        c = mix(c, c * (1.0 - fc) + coat * fc, cc);
    }
#endif

#ifdef UNIFORM_ALBEDO
    c += uEmissionLinear;
#else
    c += surfaceEmission(toLinear(uEmission.rgb));
#endif
    c = applyFog(c, vWorldPos);
#ifdef NO_SSR
    fragColor = vec4(toDisplay(toneMap(c)), base.a);
#else
    // how much screen-space reflection the surface takes, stronger at grazing angles
    float grazing = pow(1.0 - NdotV, 3.0);
    float ssr = uSsr.y >= 0.0 ? uSsr.y * mix(0.35, 1.0, grazing)
                              : metallic * smoothstep(0.6, 0.95, uSmoothness) * 0.5;
#ifndef NO_CLEAR_COAT
    // what the screen shows replaces the lacquer's share of the environment, no more
    ssr = max(ssr, cc * fc);
#endif
    fragColor = vec4(toDisplay(toneMap(c)), mix(base.a, ssr, uSsr.x));
#endif
}
