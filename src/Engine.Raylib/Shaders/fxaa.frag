// Fast approximate anti-aliasing over a plain copy of the frame: where the luminance steps sharply,
// blend across the edge in proportion to where the pixel lies along it, as coverage would. The full
// variant walks along the edge to find its ends; FXAA_FAST blends along the local edge direction
// from four diagonal samples only. Pixels off edges are discarded, so a software GL skips whole
// blocks of them; the copy underneath already holds them.
in vec2 vUV;
uniform sampler2D uScene;
uniform vec2 uTexel;        // 1 / size of uScene
out vec4 fragColor;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
float lumaAt(vec2 uv) { return luma(textureLod(uScene, uv, 0.0).rgb); }

#ifdef FXAA_FAST

const float EdgeMin = 1.0 / 16.0;
const float EdgeRel = 1.0 / 8.0;
const float Sharpness = 8.0;

void main()
{
    vec2 uv = gl_FragCoord.xy * uTexel;
    vec3 centre = texelFetch(uScene, ivec2(gl_FragCoord.xy), 0).rgb;
    float lM = luma(centre);
    // corners of the pixel: each bilinear sample averages four pixels
    float lNW = lumaAt(uv + vec2(-0.5, 0.5) * uTexel), lNE = lumaAt(uv + vec2(0.5, 0.5) * uTexel);
    float lSW = lumaAt(uv + vec2(-0.5, -0.5) * uTexel), lSE = lumaAt(uv + vec2(0.5, -0.5) * uTexel);
    float lo = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float hi = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    if (hi - lo < max(EdgeMin, hi * EdgeRel)) discard;

    // the gradient across the edge; the blend runs at right angles to it, along the edge
    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * 0.125, 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-Sharpness), vec2(Sharpness)) * uTexel;

    vec3 a = 0.5 * (textureLod(uScene, uv + dir * (1.0 / 3.0 - 0.5), 0.0).rgb + textureLod(uScene, uv + dir * (2.0 / 3.0 - 0.5), 0.0).rgb);
    vec3 b = a * 0.5 + 0.25 * (textureLod(uScene, uv - dir * 0.5, 0.0).rgb + textureLod(uScene, uv + dir * 0.5, 0.0).rgb);
    // the wide sample reached over another edge: keep the narrow one
    float lb = luma(b);
    fragColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
}

#else

const float EdgeMin = 0.0312;   // darkest contrast that counts as an edge
const float EdgeRel = 0.125;    // ... and relative to the brightest neighbour
const float SubPixel = 0.75;    // blending of single-pixel detail (0: none)
const int Steps = 10;

float lumaFetch(ivec2 p, ivec2 hi) { return luma(texelFetch(uScene, clamp(p, ivec2(0), hi), 0).rgb); }

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 hi = textureSize(uScene, 0) - 1;
    float lM = luma(texelFetch(uScene, p, 0).rgb);
    float lN = lumaFetch(p + ivec2(0, 1), hi), lS = lumaFetch(p + ivec2(0, -1), hi);
    float lE = lumaFetch(p + ivec2(1, 0), hi), lW = lumaFetch(p + ivec2(-1, 0), hi);
    float lo = min(lM, min(min(lN, lS), min(lE, lW)));
    float top = max(lM, max(max(lN, lS), max(lE, lW)));
    float range = top - lo;
    if (range < max(EdgeMin, top * EdgeRel)) discard;

    float lNE = lumaFetch(p + ivec2(1, 1), hi), lNW = lumaFetch(p + ivec2(-1, 1), hi);
    float lSE = lumaFetch(p + ivec2(1, -1), hi), lSW = lumaFetch(p + ivec2(-1, -1), hi);
    // an edge along x shows as a strong second difference in y, and the other way round
    float alongX = 2.0 * abs(lN + lS - 2.0 * lM) + abs(lNE + lSE - 2.0 * lE) + abs(lNW + lSW - 2.0 * lW);
    float alongY = 2.0 * abs(lE + lW - 2.0 * lM) + abs(lNE + lNW - 2.0 * lN) + abs(lSE + lSW - 2.0 * lS);
    bool horizontal = alongX >= alongY;

    // the neighbour across the edge that differs most is the side the edge lies on
    float lNeg = horizontal ? lS : lW, lPos = horizontal ? lN : lE;
    float gNeg = abs(lNeg - lM), gPos = abs(lPos - lM);
    float across = horizontal ? uTexel.y : uTexel.x;
    float lEdge;
    if (gNeg >= gPos) { across = -across; lEdge = 0.5 * (lNeg + lM); }
    else lEdge = 0.5 * (lPos + lM);
    float threshold = 0.25 * max(gNeg, gPos);

    // walk along the edge half a pixel across, where bilinear sampling averages both sides
    vec2 uv = gl_FragCoord.xy * uTexel;
    vec2 start = uv + (horizontal ? vec2(0.0, 0.5 * across) : vec2(0.5 * across, 0.0));
    vec2 step = horizontal ? vec2(uTexel.x, 0.0) : vec2(0.0, uTexel.y);
    vec2 a = start - step, b = start + step;
    float ea = lumaAt(a) - lEdge, eb = lumaAt(b) - lEdge;
    bool doneA = abs(ea) >= threshold, doneB = abs(eb) >= threshold;
    for (int i = 1; i < Steps && !(doneA && doneB); i++)
    {
        float stride = i < 5 ? 1.0 : (i < 7 ? 2.0 : 4.0);
        if (!doneA) { a -= step * stride; ea = lumaAt(a) - lEdge; doneA = abs(ea) >= threshold; }
        if (!doneB) { b += step * stride; eb = lumaAt(b) - lEdge; doneB = abs(eb) >= threshold; }
    }
    float da = horizontal ? uv.x - a.x : uv.y - a.y;
    float db = horizontal ? b.x - uv.x : b.y - uv.y;
    bool nearA = da < db;
    float offset = 0.5 - min(da, db) / (da + db);
    // only blend when the nearer end turns the way the centre does
    bool centreBelow = lM < lEdge;
    if (((nearA ? ea : eb) < 0.0) == centreBelow) offset = 0.0;

    // lone bright or dark pixels get a share of their neighbourhood as well
    float avg = (2.0 * (lN + lS + lE + lW) + lNE + lNW + lSE + lSW) / 12.0;
    float s = clamp(abs(avg - lM) / range, 0.0, 1.0);
    s = (3.0 - 2.0 * s) * s * s;
    offset = max(offset, s * s * SubPixel);

    vec2 at = uv + (horizontal ? vec2(0.0, offset * across) : vec2(offset * across, 0.0));
    fragColor = vec4(textureLod(uScene, at, 0.0).rgb, 1.0);
}

#endif
