#include common
#include surface
#include skyshade

// The cloud layer on its dome, over the sky behind it: one opaque pass shades both, so a sky pixel
// is shaded once. Texture coordinates put the zenith at (0.5, 0.5) and the horizon on the
// inscribed circle; the density is the one the sun dimming samples on the CPU, so the light dims
// under what is seen. Three noise layers (r, g, b) drift apart with time and mix by the blue one.
in vec3 vRayleigh;
in vec3 vMie;
in vec3 vSunTrans;

uniform float _Clouds;              // cover at the zenith
uniform float _HorizonClouds;       // cover at the horizon
uniform float _CloudThickness;
uniform vec4 _cloudColorLight;     // colours arrive linear
uniform vec4 _cloudColorDark;
uniform vec4 _fogColor;
uniform float _fog;
uniform float _FadeOut;             // outer share of the dome over which clouds fade out
uniform vec4 _Offset;
uniform float _Scale;
uniform float _ShapeChangeSpeed;
uniform vec4 _SunDir;               // the sun's texture coordinate on the dome
uniform float uSceneTime;           // game seconds since the scene was loaded

void main()
{
    float s = uSceneTime * _ShapeChangeSpeed;
    float scale = abs(_Scale) < 1e-4 ? 1e-4 : _Scale;
    vec2 uv = (vUV + _Offset.xy) / scale;
    float a = texture(uMainTex, uv + vec2(-0.05 * s, 0.0)).r;
    float b = texture(uMainTex, uv + vec2(0.05 * s, 0.0)).g;
    float m = texture(uMainTex, 0.4 * uv + vec2(0.0, 0.0835 * s)).b;
    float d = min(1.0, length((vUV - 0.5) * 2.0));
    float coverage = mix(_Clouds, _HorizonClouds, d);
    float density = clamp(_CloudThickness * (a * m + b * (1.0 - m) - (1.0 - coverage)), 0.0, 1.0);

    // thick cloud is darker underneath; thin cloud near the sun glows with its light
    vec3 col = mix(_cloudColorLight.rgb, _cloudColorDark.rgb, smoothstep(0.25, 1.0, density) * 0.8);
    float glow = exp(-length(vUV - _SunDir.xy) * 7.0) * (1.0 - density);
    col += _cloudColorLight.rgb * glow * 0.6;
    float haze = 1.0 - exp(-max(_fog, 0.0) * 100.0 * d * d);
    col = mix(col, _fogColor.rgb, haze);

    // lit by the sun and by the sky around the horizon, so they darken and turn blue with the sky at night
    col *= uSkyHorizon * 0.4 + uSunColor * 0.65;

    float fade = 1.0 - smoothstep(1.0 - clamp(_FadeOut, 0.0, 1.0), 1.0, d);
    // soft rims, solid cores
    float alpha = smoothstep(0.0, 0.7, density) * fade * clamp(_cloudColorLight.a, 0.0, 1.0);
    vec3 sky = skyShade(vWorldPos - uCamPos, vRayleigh, vMie, vSunTrans);
#ifdef LINEAR_OUT
    fragColor = vec4(min(mix(sky, col, alpha), vec3(64.0)), 1.0);
#else
    fragColor = vec4(toDisplay(toneMap(mix(sky, col, alpha))), 1.0);
#endif
}
