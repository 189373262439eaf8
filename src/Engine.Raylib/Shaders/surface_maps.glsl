// Texture maps of imported materials, each behind its define; without one its function leaves the
// value as it came, so a material without maps draws as before.
#ifdef MAP_NORMAL
in vec4 vTangent;            // xyz along +u in the world, w the bitangent's handedness; zero xyz: none
uniform sampler2D uBumpMap;
uniform float uBumpScale;
#endif
#ifdef MAP_METAL_ROUGH
uniform sampler2D uMetallicGlossMap;   // B metallic, G roughness
#endif
#ifdef MAP_OCCLUSION
uniform sampler2D uOcclusionMap;       // R
uniform float uOcclusionStrength;
#endif
#ifdef MAP_EMISSION
uniform sampler2D uEmissionMap;
#endif
#ifdef MAP_CUTOUT
uniform float uCutoff;
#endif
#ifdef MAP_COAT_ROUGHNESS
uniform float uClearCoatRoughness;
#endif

void surfaceCutout(float alpha)
{
#ifdef MAP_CUTOUT
    if (alpha < uCutoff) discard;
#endif
}

// The normal facing the viewer (as surfaceNormal gives it), bent by the normal map.
vec3 surfaceMappedNormal(vec3 facing)
{
#ifdef MAP_NORMAL
    vec3 n = normalize(vNormal);
    vec3 t = vTangent.xyz - n * dot(n, vTangent.xyz);
    vec3 b;
    if (dot(t, t) > 1e-10)
    {
        t = normalize(t);
        // a mirroring transform turns the cross product round: the handedness follows it
        b = cross(n, t) * (vTangent.w < 0.0 ? -1.0 : 1.0) * uFrontSign;
    }
    else
    {
        // no tangents in the mesh: the frame from how position and texture coordinates change across the pixel
        vec3 dp1 = dFdx(vWorldPos), dp2 = dFdy(vWorldPos);
        vec2 du1 = dFdx(vUV), du2 = dFdy(vUV);
        float det = du1.x * du2.y - du1.y * du2.x;
        if (abs(det) < 1e-14) return facing;
        t = (dp1 * du2.y - dp2 * du1.y) * sign(det);
        b = (dp2 * du1.x - dp1 * du2.x) * sign(det);
        t -= n * dot(n, t);
        b -= n * dot(n, b);
        if (dot(t, t) < 1e-20 || dot(b, b) < 1e-20) return facing;
        t = normalize(t);
        b = normalize(b);
    }
    vec3 m = texture(uBumpMap, vUV).xyz * 2.0 - 1.0;
    m.xy *= uBumpScale;
    vec3 bent = t * m.x + b * m.y + n * max(m.z, 0.0);
    if (dot(bent, bent) < 1e-12) return facing;
    bent = normalize(bent);
    // the face seen from behind turns the bent normal round with it
    return dot(facing, n) < 0.0 ? -bent : bent;
#else
    return facing;
#endif
}

void surfaceMetalRough(inout float metallic, inout float rough)
{
#ifdef MAP_METAL_ROUGH
    vec4 mr = texture(uMetallicGlossMap, vUV);
    metallic = clamp(metallic * mr.b, 0.0, 1.0);
    rough = clamp((1.0 - uSmoothness) * mr.g, 0.03, 1.0);
#endif
}

// How much of the indirect light reaches the surface.
float surfaceOcclusion()
{
#ifdef MAP_OCCLUSION
    return 1.0 + clamp(uOcclusionStrength, 0.0, 1.0) * (texture(uOcclusionMap, vUV).r - 1.0);
#else
    return 1.0;
#endif
}

// The material's emission (linear) times its emissive map.
vec3 surfaceEmission(vec3 e)
{
#ifdef MAP_EMISSION
    return e * toLinear(texture(uEmissionMap, vUV).rgb);
#else
    return e;
#endif
}

// The lacquer's reflection towards R and its highlight's GGX width.
vec3 coatReflection(vec3 R)
{
#ifdef MAP_COAT_ROUGHNESS
    return envRadiance(R, clamp(uClearCoatRoughness, 0.0, 1.0));
#else
    return envMirror(R);
#endif
}

float coatAlpha()
{
#ifdef MAP_COAT_ROUGHNESS
    float r = clamp(uClearCoatRoughness, 0.0, 1.0);
    return max(r * r, 0.0025);
#else
    return 0.0025;
#endif
}
