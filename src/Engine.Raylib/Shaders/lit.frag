#include common
#include surface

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
    vec3 N = surfaceNormal();
    vec3 V = normalize(uCamPos - vWorldPos);
    float NdotV = max(dot(N, V), 1e-4);
    float metallic = clamp(uMetallic, 0.0, 1.0);
    float rough = clamp(1.0 - uSmoothness, 0.03, 1.0);
    vec3 f0 = mix(vec3(0.04), albedo, metallic);
    vec3 diffuse = albedo * (1.0 - metallic);

    vec3 c = allDirect(vWorldPos, N, V, diffuse, f0, rough);
    c += diffuse * ambientDiffuse(N);
    vec3 R = reflect(-V, N);
    // the ground hides most of what a downward reflection would see
    float occlusion = mix(1.0, 0.6, clamp(-R.y, 0.0, 1.0) * (1.0 - rough));
    c += skyRadiance(R, rough) * envBrdf(f0, rough, NdotV) * uReflection * occlusion;

#ifndef NO_CLEAR_COAT
    // a clear lacquer over glossy paint: a sharp dielectric reflection on top
    float cc = uClearCoat >= 0.0 ? uClearCoat : smoothstep(0.7, 0.92, uSmoothness);
    if (cc > 0.0)
    {
        float fc = 0.04 + 0.96 * pow(1.0 - NdotV, 5.0);
        vec3 coat = skyRadiance(R, 0.04) * uReflection * occlusion;
        vec3 H = normalize(V - uSun.xyz);
        float NdotL = max(dot(N, -uSun.xyz), 0.0);
        coat += uSunColor * ggx(max(dot(N, H), 0.0), 0.0025) * 0.25 * NdotL * PI;
        c = mix(c, c * (1.0 - fc) + coat * fc, cc);
    }
#endif

#ifdef UNIFORM_ALBEDO
    c += uEmissionLinear;
#else
    c += toLinear(uEmission.rgb);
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
    ssr = max(ssr, cc * mix(0.12, 0.9, grazing));
#endif
    fragColor = vec4(toDisplay(toneMap(c)), mix(base.a, ssr, uSsr.x));
#endif
}
