#include common
#include skyshade

in vec3 vDir;
in vec3 vRayleigh;
in vec3 vMie;
in vec3 vSunTrans;

out vec4 fragColor;

void main()
{
#ifdef LINEAR_OUT
    // into the environment probe: linear, before tone mapping
    fragColor = vec4(min(skyShade(vDir, vRayleigh, vMie, vSunTrans), vec3(64.0)), 1.0);
#else
    fragColor = vec4(toDisplay(toneMap(skyShade(vDir, vRayleigh, vMie, vSunTrans))), 1.0);
#endif
}
