#include common
#include skyshade

in vec3 vDir;
in vec3 vRayleigh;
in vec3 vMie;
in vec3 vSunTrans;

out vec4 fragColor;

void main()
{
    fragColor = vec4(toDisplay(toneMap(skyShade(vDir, vRayleigh, vMie, vSunTrans))), 1.0);
}
