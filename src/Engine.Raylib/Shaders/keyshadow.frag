#include common
#include surface

// The sun's shadow on the floor: the sun's depth image of the car, compared at twelve points of a
// disc with filtered comparisons, so the edge is a soft penumbra and not a stair of texels. Drawn
// black over the floor with the share of the light the shadow takes away, so its depth follows the
// sun against the sky's light, day and night.
uniform sampler2DShadow uShadowMap;
uniform mat4 uShadowViewProj;
uniform vec3 uShadowParams;     // x: texel of the map, y: filter radius in texels, z: 1 when the map is drawn

const vec2 Disc[12] = vec2[](
    vec2(-0.326, -0.406), vec2(-0.840, -0.074), vec2(-0.696, 0.457), vec2(-0.203, 0.621),
    vec2(0.962, -0.195), vec2(0.473, -0.480), vec2(0.519, 0.767), vec2(0.185, -0.893),
    vec2(0.507, 0.064), vec2(0.896, 0.412), vec2(-0.322, -0.933), vec2(-0.792, -0.598));
// corners at 1.12: the inner circle of the hexagon (0.97) covers the disc's farthest tap (0.96)
const vec2 Hexagon[6] = vec2[](
    vec2(1.12, 0.0), vec2(0.56, 0.97), vec2(-0.56, 0.97), vec2(-1.12, 0.0), vec2(-0.56, -0.97), vec2(0.56, -0.97));

void main()
{
    if (uShadowParams.z < 0.5) discard;
    vec4 lp = vec4(vWorldPos, 1.0) * uShadowViewProj;
    vec3 s = lp.xyz * 0.5 + 0.5;
    if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0) discard;
    float ref = min(s.z, 1.0) - 0.002;
    float radius = uShadowParams.x * uShadowParams.y;
    // six taps on a hexagon just outside the disc first: where all of them are lit, so is the whole
    // disc (an edge within its reach crosses the hexagon), and the pixel is dropped before the twelve;
    // the software GL stops shading a block once every pixel in it is dropped
    float rim = 0.0;
    for (int i = 0; i < 6; i++) rim += texture(uShadowMap, vec3(s.xy + Hexagon[i] * radius, ref));
    if (rim > 5.995) discard;
    float lit = 0.0;
    for (int i = 0; i < 12; i++) lit += texture(uShadowMap, vec3(s.xy + Disc[i] * radius, ref));
    lit /= 12.0;
    if (lit > 0.995) discard;

    float sun = max(-uSun.y, 0.0) * dot(uSunColor, vec3(0.3, 0.5, 0.2));
    float sky = dot(ambientDiffuse(vec3(0.0, 1.0, 0.0)), vec3(0.3, 0.5, 0.2));
    float keep = mix(sky / max(sun + sky, 1e-4), 1.0, lit);
    // the blend runs on display values
    float a = (1.0 - pow(keep, 1.0 / 2.2)) * uColor.a * vColor.a;
    fragColor = vec4(0.0, 0.0, 0.0, a);
}
