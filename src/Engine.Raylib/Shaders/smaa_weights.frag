// Morphological anti-aliasing, pass 2: blending weights. For each edge of the pixel, walk along it
// to both ends (two pixels per bilinear fetch, decoded by the search table), read which way the
// outline bends at each end, and look up the pixel's share of the rebuilt outline in the area table.
// Out: x = share the pixel takes from the one above, y = share that one takes from it,
//      z, w = the same with the pixel on the left.
in vec2 vUV;
uniform sampler2D uEdges;    // bilinear
uniform sampler2D uArea;     // texel fetches
uniform sampler2D uSearch;   // texel fetches
uniform vec2 uTexel;
uniform int uSteps;          // pairs of pixels walked at most each way
out vec4 fragColor;

const int Block = 33;
const int MaxDistance = 32;

float bit(ivec2 p, bool g)
{
    vec2 e = texelFetch(uEdges, clamp(p, ivec2(0), textureSize(uEdges, 0) - 1), 0).rg;
    return g ? e.g : e.r;
}

// Pixels of the run beyond the start one, walking along axis (1,0) or (0,1) times sign. The run's
// edge is channel edgeCh of the pixels at p + k * axis; the crossing edges are channel crossCh
// there and at p + across + k * axis.
int walk(ivec2 p, ivec2 axis, int sign, ivec2 across, bool edgeIsG, bool forward)
{
    // walking back, a crossing at the start pixel's own start side ends the run right there
    if (!forward && max(bit(p, !edgeIsG), bit(p + across, !edgeIsG)) > 0.5) return 0;
    vec2 a = vec2(axis) * float(sign);
    vec2 own = (vec2(p) + 0.5) * uTexel;
    vec2 other = (vec2(p + across) + 0.5) * uTexel;
    int dist = 0;
    for (int k = 0; k < uSteps; k++)
    {
        // 3/4 of the nearer pixel, 1/4 of the farther
        vec2 at = a * (float(2 * k + 1) + 0.25) * uTexel;
        vec2 fo = textureLod(uEdges, own + at, 0.0).rg;
        float fa = edgeIsG ? textureLod(uEdges, other + at, 0.0).r : textureLod(uEdges, other + at, 0.0).g;
        ivec3 q = ivec3(round(4.0 * vec3(edgeIsG ? fo.g : fo.r, edgeIsG ? fo.r : fo.g, fa)));
        vec2 s = texelFetch(uSearch, ivec2((forward ? 5 : 0) + q.x, q.y * 5 + q.z), 0).rg;
        dist += int(round(2.0 * s.r));
        if (s.g < 0.5) break;
    }
    return min(dist, MaxDistance);
}

vec2 area(int c1, int c2, int d1, int d2)
{
    return texelFetch(uArea, ivec2(c1 * Block + d1, c2 * Block + d2), 0).rg;
}

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec2 e = texelFetch(uEdges, p, 0).rg;
    if (e.r + e.g == 0.0) discard;
    vec4 w = vec4(0.0);

    if (e.g > 0.5)
    {
        // edge on top: the run lies along x; own row y, the row across is y + 1; crossings are r
        ivec2 up = ivec2(0, 1);
        int d1 = walk(p, ivec2(1, 0), -1, up, true, false);
        int d2 = walk(p, ivec2(1, 0), 1, up, true, true);
        ivec2 s = p - ivec2(d1, 0), f = p + ivec2(d2 + 1, 0);
        int c1 = int(bit(s, false) > 0.5) + 2 * int(bit(s + up, false) > 0.5);
        int c2 = int(bit(f, false) > 0.5) + 2 * int(bit(f + up, false) > 0.5);
        w.xy = area(c1, c2, d1, d2);
    }
    if (e.r > 0.5)
    {
        // edge on the left: the run lies along y; own column x, across is x - 1; crossings are g,
        // which sit on a pixel's upper side, so the walk's start side is up
        ivec2 left = ivec2(-1, 0);
        int d1 = walk(p, ivec2(0, 1), 1, left, false, false);
        int d2 = walk(p, ivec2(0, 1), -1, left, false, true);
        ivec2 s = p + ivec2(0, d1), f = p - ivec2(0, d2 + 1);
        int c1 = int(bit(s, true) > 0.5) + 2 * int(bit(s + left, true) > 0.5);
        int c2 = int(bit(f, true) > 0.5) + 2 * int(bit(f + left, true) > 0.5);
        w.zw = area(c1, c2, d1, d2);
    }
    fragColor = w;
}
