// The sky's colour towards d from the scattering of its vertex: phase functions, the sun disc and
// the ground below the horizon; linear, exposed. Needs common.
uniform float _SunSize;             // angular diameter of the disc, radians
uniform float _SunSizeConvergence;  // rim sharpness: the soft edge is size / convergence wide
uniform vec4 _GroundColor;         // linear
uniform float _Exposure;

const float MieG = 0.76;

vec3 skyShade(vec3 dir, vec3 vRayleigh, vec3 vMie, vec3 vSunTrans)
{
    vec3 d = normalize(dir);
    vec3 toSun = -uSun.xyz;
    vec3 flatDir = normalize(vec3(d.x, max(d.y, 0.0), d.z) + vec3(0.0, 1e-6, 0.0));
    float c = dot(flatDir, toSun);
    float g2 = MieG * MieG;
    float mie = 1.5 * (1.0 - g2) / (2.0 + g2) * (1.0 + c * c) / pow(max(1.0 + g2 - 2.0 * MieG * c, 1e-4), 1.5);
    vec3 col = vRayleigh * (0.75 * (1.0 + c * c)) + vMie * mie;

    // the disc by its angle from the sun, squared: 2 (1 - cos) is the square for small angles
    float radius = max(_SunSize, 0.0) * 0.5;
    float inner = radius - radius / max(_SunSizeConvergence, 1.0);
    float disc = 1.0 - smoothstep(inner * inner, radius * radius, 2.0 * (1.0 - dot(d, toSun)));
    col += vSunTrans * (20.0 * disc * smoothstep(-0.01, 0.01, d.y));

    // the ground as given, not exposed: a floor fading out towards the horizon meets its own colour
    col *= max(_Exposure, 0.0);
    return mix(col, _GroundColor.rgb, 1.0 - exp(min(d.y, 0.0) * 40.0));
}
