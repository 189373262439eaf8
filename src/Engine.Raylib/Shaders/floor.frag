#include common
#include surface

// A studio floor: matt, lit by the sun, the sky and the lamps, under a broad soft pool of light
// round the car that dims outwards, then hazing into the sky's horizon colour, so the floor and the
// sky meet without a line. The ring beyond the solid floor fades out by its vertex alpha.
const float PoolRadius = 6.5;        // m: where the pool has dimmed by half
const float HazeStart = 9.0, HazeEnd = 60.0;

void main()
{
    // one colour all over: the floor has no texture
    vec4 base = uColor * vColor;
    vec3 albedo = toLinear(base.rgb);
    vec3 N = vec3(0.0, 1.0, 0.0);
    vec3 V = normalize(uCamPos - vWorldPos);
    float NdotV = max(V.y, 1e-4);
    float rough = clamp(1.0 - uSmoothness, 0.3, 1.0);

    vec3 c = allDirect(vWorldPos, N, V, albedo, vec3(0.04), rough);
    c += albedo * ambientDiffuse(N);

    float r = length(vWorldPos.xz);
    float pool = 1.0 / (1.0 + (r * r) / (PoolRadius * PoolRadius));
    c *= mix(0.62, 1.12, pool);

    // towards the horizon the floor takes the sky's colour there, as a studio's far wall does
    float haze = smoothstep(HazeStart, HazeEnd, r);
    c = mix(c, uSkyHorizon, haze * haze * (3.0 - 2.0 * haze));

    c = applyFog(c, vWorldPos);
    float grazing = pow(1.0 - NdotV, 3.0);
    float ssr = max(uSsr.y, 0.0) * mix(0.35, 1.0, grazing) * (1.0 - haze);
    fragColor = vec4(toDisplay(toneMap(c)), mix(base.a, ssr, uSsr.x));
}
